namespace Framework.Inner;

/// <summary>The outcome of <see cref="DeltaApplier.Apply"/>.</summary>
public sealed record DeltaApplyResult
{
    /// <summary>Null when the new folder was built and every file passed the target record's digests.</summary>
    public DeltaFailure? Failure { get; init; }

    /// <summary>Whether the new folder is complete and checked.</summary>
    public bool Succeeded => Failure is null;

    /// <summary>The new folder (inside the staging folder); null on failure, when the staging folder is emptied again.</summary>
    public string? Folder { get; init; }

    /// <summary>Unchanged files hard-linked from the installed folder.</summary>
    public int Linked { get; init; }

    /// <summary>Unchanged files copied because the file system could not link them.</summary>
    public int Copied { get; init; }

    /// <summary>Files taken whole from the delta.</summary>
    public int Unpacked { get; init; }

    /// <summary>Files rebuilt by patch.</summary>
    public int Patched { get; init; }

    /// <summary>Installed files the new folder leaves out.</summary>
    public int Removed { get; init; }
}
