namespace Framework.Inner;

/// <summary>A delta cannot be used; <see cref="Kind"/> says why and <see cref="FilePath"/> names the file when one is at fault.</summary>
public sealed class DeltaException : Exception
{
    /// <summary>A failure of <paramref name="kind"/>.</summary>
    public DeltaException(DeltaFailureKind kind, string message, string? filePath = null, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        FilePath = filePath;
    }

    /// <summary>Why.</summary>
    public DeltaFailureKind Kind { get; }

    /// <summary>The relative path of the file at fault, if any.</summary>
    public string? FilePath { get; }
}
