using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>Writes one password archive from a scanned content folder.</summary>
public interface IArchiveWriter
{
    /// <summary>
    /// Packs the entries of <paramref name="scan"/> (relative to its folder) into a new archive at
    /// <paramref name="archivePath"/>, encrypted with <paramref name="password"/>, reading each file once.
    /// <paramref name="entryWritten"/> is called after each file entry with its name.
    /// </summary>
    /// <returns>The digest list of the bytes packed, in the order of <see cref="ContentFolderScan.Files"/>.</returns>
    /// <exception cref="IOException">A file could not be read or the archive could not be written.</exception>
    IReadOnlyList<File2MD5Code> Write(ContentFolderScan scan, string archivePath, string password, Action<string> entryWritten);
}
