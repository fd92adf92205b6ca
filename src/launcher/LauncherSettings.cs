namespace GameShell.Launcher;

/// <summary>Deployment settings the launcher needs; the app attaches one to the engine as a service.</summary>
public sealed class LauncherSettings
{
    /// <summary>Password of the patch archives; must equal the one the release was packed with. Never logged.</summary>
    public string ArchivePassword { get; init; } = string.Empty;
}
