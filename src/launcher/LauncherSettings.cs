namespace GameShell.Launcher;

/// <summary>Deployment settings the launcher needs; the app attaches one to the engine as a service.</summary>
public sealed class LauncherSettings
{
    /// <summary>Password of the patch archives; must equal the one the release was packed with. Never logged.</summary>
    public string ArchivePassword { get; init; } = string.Empty;

    /// <summary>The default of <see cref="ArchiveMemoryBudget"/>: 256 MiB, what a phone can spare for one archive.</summary>
    public const long DefaultArchiveMemoryBudget = 256L << 20;

    /// <summary>
    /// The largest archive, in bytes, held in memory as one array for its unpacking; a larger one is downloaded
    /// straight into its partial file and unpacked from there.
    /// </summary>
    public long ArchiveMemoryBudget { get; init; } = DefaultArchiveMemoryBudget;
}
