namespace GameShell.Publish.Packing;

/// <summary>Hears how packing goes (the CLI draws progress bars from it). Called on the packing thread.</summary>
public interface IPackProgress
{
    /// <summary>An archive is about to be written with <paramref name="fileCount"/> files.</summary>
    void ArchiveStarted(string assetName, int fileCount);

    /// <summary>A file entry of the archive has been written.</summary>
    void EntryWritten(string assetName, string entryName);

    /// <summary>The archive is done (written or kept).</summary>
    void ArchiveDone(PackedArchive archive);
}
