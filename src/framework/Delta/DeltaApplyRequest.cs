namespace Framework.Inner;

/// <summary>What <see cref="DeltaApplier"/> builds a new archive folder from.</summary>
public sealed class DeltaApplyRequest
{
    /// <summary>The installed archive folder, for example "persistent/AssetBundle". Only read.</summary>
    public required string InstalledFolder { get; init; }

    /// <summary>The installed record's file list for that folder.</summary>
    public required IReadOnlyList<ExpectedFile> InstalledFiles { get; init; }

    /// <summary>The delta archive as a file; or give <see cref="DeltaBytes"/>.</summary>
    public string? DeltaPath { get; init; }

    /// <summary>The delta archive in memory; or give <see cref="DeltaPath"/>.</summary>
    public byte[]? DeltaBytes { get; init; }

    /// <summary>The archive password (the delta is packed with the full archive's).</summary>
    public required string Password { get; init; }

    /// <summary>The target record's file list for the folder.</summary>
    public required IReadOnlyList<ExpectedFile> TargetFiles { get; init; }

    /// <summary>
    /// A folder that does not exist or is empty, away from the installed folder. The new folder is built in its
    /// sub-folder <see cref="DeltaApplier.NewFolderName"/>; nothing is written anywhere else.
    /// </summary>
    public required string StagingFolder { get; init; }

    /// <summary>When given, the archive name the delta must be for.</summary>
    public string? ArchiveName { get; init; }

    /// <summary>When given, the installed archive version the delta must apply to.</summary>
    public string? FromVer { get; init; }

    /// <summary>When given, the target archive version the delta must make.</summary>
    public string? ToVer { get; init; }
}
