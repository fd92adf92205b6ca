namespace GameShell.Publish.Packing;

/// <summary>Writes one password archive from the files and folders directly inside a content folder.</summary>
public interface IArchiveWriter
{
    /// <summary>
    /// Packs <paramref name="topLevel"/> (files and folders, each entered under its own name) into a new
    /// archive at <paramref name="archivePath"/>, encrypted with <paramref name="password"/>.
    /// <paramref name="entryWritten"/> is called after each file entry with its name.
    /// </summary>
    /// <exception cref="IOException">The archive could not be written, or holds other than <paramref name="expectedFiles"/> files.</exception>
    void Write(IReadOnlyList<string> topLevel, string archivePath, string password, int expectedFiles, Action<string> entryWritten);
}
