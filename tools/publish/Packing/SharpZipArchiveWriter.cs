/*
 * Packs files and folder trees into one password-protected zip. Write takes the top-level paths in
 * the caller's order, and WriteDirectory recurses, handing each file to WriteFile. They share one
 * output stream, so entries are written strictly one after another.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Publish.Packing;

/// <summary>
/// Writes archives the way the framework's archive utility does: deflate level 6, traditional zip
/// password encryption, folder entries with a trailing "/", "*.meta" files left out.
/// </summary>
public sealed class SharpZipArchiveWriter : IArchiveWriter
{
    /// <inheritdoc />
    public void Write(IReadOnlyList<string> topLevel, string archivePath, string password, Action<string> entryWritten)
    {
        using var output = new ZipOutputStream(File.Create(archivePath));
        output.SetLevel(6);
        // Must be set before the first PutNextEntry, since encryption is chosen as an entry is
        // opened.
        output.Password = password;
        foreach (string path in topLevel)
        {
            if (Directory.Exists(path))
            {
                WriteDirectory(output, path, "", entryWritten);
            }
            else
            {
                WriteFile(output, path, "", entryWritten);
            }
        }
        output.Finish();
    }

    private static void WriteFile(ZipOutputStream output, string path, string parent, Action<string> entryWritten)
    {
        string name = parent + Path.GetFileName(path);
        // Reading the whole file first makes the declared Size match the bytes written; CloseEntry
        // throws on a mismatch.
        byte[] bytes = File.ReadAllBytes(path);
        output.PutNextEntry(new ZipEntry(name) { DateTime = DateTime.Now, Size = bytes.Length });
        output.Write(bytes, 0, bytes.Length);
        output.CloseEntry();
        entryWritten(name);
    }

    private static void WriteDirectory(ZipOutputStream output, string path, string parent, Action<string> entryWritten)
    {
        // Without the trim, GetFileName("out/ui/") would be empty; with it, parent "a/" gives
        // "a/ui/".
        string name = parent + Path.GetFileName(Path.TrimEndingDirectorySeparator(path)) + "/";
        // Empty folders get an entry too, but entryWritten hears only of files.
        output.PutNextEntry(new ZipEntry(name) { DateTime = DateTime.Now, Size = 0 });
        output.CloseEntry();
        // GetFiles guarantees no order; ordinal sorting keeps entry order independent of file
        // system and culture.
        foreach (string file in Directory.GetFiles(path).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal))
            {
                WriteFile(output, file, name, entryWritten);
            }
        }
        foreach (string sub in Directory.GetDirectories(path).Order(StringComparer.Ordinal))
        {
            WriteDirectory(output, sub, name, entryWritten);
        }
    }
}
