using Framework.Inner;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>
/// Writes archives with the framework's <see cref="ReproducibleZipWriter"/>, in the format the framework's
/// <see cref="Zip"/> unpacks on devices: the same content and password give the same bytes, and each
/// file's digest comes from the very bytes compressed, so the record can never disagree with the archive.
/// </summary>
public sealed class FrameworkArchiveWriter : IArchiveWriter
{
    /// <inheritdoc />
    public IReadOnlyList<File2MD5Code> Write(ContentFolderScan scan, string archivePath, string password, Action<string> entryWritten)
    {
        var byName = scan.Files.ToDictionary(f => f.RelativePath, StringComparer.Ordinal);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var output = new FileStream(archivePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
        using (var writer = new ReproducibleZipWriter(output, password))
        {
            foreach (string entry in scan.Entries)
            {
                if (entry.EndsWith('/'))
                {
                    writer.AddFolder(entry);
                    continue;
                }
                var file = byName[entry];
                try
                {
                    using var source = new FileStream(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                    digests[entry] = writer.AddFile(entry, source).Md5;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"packing content file '{entry}' in {scan.Folder} failed: {e.Message}", e);
                }
                entryWritten(entry);
            }
            writer.Finish();
        }
        return scan.Files.Select(f => new File2MD5Code(f.RelativePath, digests[f.RelativePath])).ToList();
    }
}
