namespace GameShell.Launcher;

public sealed partial class GameEntry
{
    /// <summary>
    /// The update size in megabytes shown in the mobile-network prompt: twice the size of what planning would
    /// download (an archive's delta where planning found its installed folder sound, else the archive), rounded up to whole megabytes; 0 when nothing differs.
    /// </summary>
    public int CalculateHotupdateSize(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
        => ArchiveComparison.DoubledMegabytes(PatchPlanning.DownloadBytes(Choose(serverConfig, localConfig, Engine.Log)));
}
