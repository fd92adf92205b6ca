namespace Framework.Inner;

/// <summary>
/// What a delta archive does to an archive's folder, the entry <see cref="DeltaEntryNames.Manifest"/> inside it:
/// which archive and versions it joins, the digests of the two file lists it was made between, the files it
/// carries whole (under <see cref="DeltaEntryNames.FilesFolder"/>), the files it patches (patches under
/// <see cref="DeltaEntryNames.PatchesFolder"/>) and the files it removes. Every other file of the target list is
/// taken unchanged from the installed folder.
/// </summary>
public sealed class DeltaManifest
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The archive, for example "AssetBundle.zip".</summary>
    public required string Archive { get; init; }

    /// <summary>The archive version the delta applies to.</summary>
    public required string FromVer { get; init; }

    /// <summary>The archive version it makes.</summary>
    public required string ToVer { get; init; }

    /// <summary><see cref="FileListDigest"/> of the old version's file list.</summary>
    public required string FromDigest { get; init; }

    /// <summary><see cref="FileListDigest"/> of the new version's file list.</summary>
    public required string ToDigest { get; init; }

    /// <summary>Files carried whole, ordered by path.</summary>
    public IReadOnlyList<DeltaNewFile> Files { get; init; } = [];

    /// <summary>Files rebuilt by patch, ordered by path.</summary>
    public IReadOnlyList<DeltaPatchedFile> Patched { get; init; } = [];

    /// <summary>Files of the old version that the new one no longer has, ordered.</summary>
    public IReadOnlyList<string> Removed { get; init; } = [];
}
