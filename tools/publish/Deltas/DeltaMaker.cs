using System.IO.Compression;
using Framework.Inner;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Deltas;

/// <summary>
/// Makes the delta archive between an older version of an archive's folder and the new one: a password archive
/// written by the framework's <see cref="ReproducibleZipWriter"/> (same password and cipher as the full archive)
/// holding its manifest, every file that is new or differs, and for a large file that changed only in part a
/// zstd patch against its old version instead, when the patch is at least an eighth smaller than the file compressed.
/// </summary>
public static class DeltaMaker
{
    /// <summary>Files below this size (in both versions) are carried whole: a patch would save next to nothing.</summary>
    public const long PatchMinBytes = 64 * 1024;

    // The zstd level of the probe that decides whether a patch is worth making at the full level.
    private const int ProbeLevel = 3;

    /// <summary>Writes the delta from <paramref name="oldFolder"/> (holding <paramref name="oldDigests"/>) to the scanned new folder.</summary>
    /// <exception cref="IOException">A file changed while packing, or writing failed.</exception>
    public static MadeDelta Make(
        string archiveName, string fromVer, string toVer,
        string oldFolder, IReadOnlyList<File2MD5Code> oldDigests,
        ContentFolderScan scan, IReadOnlyList<File2MD5Code> newDigests,
        string password, string outputPath)
    {
        var old = oldDigests.ToDictionary(f => f.fileName, f => f.md5Code, StringComparer.Ordinal);
        var updated = newDigests.ToDictionary(f => f.fileName, f => f.md5Code, StringComparer.Ordinal);
        var files = scan.Files.ToDictionary(f => f.RelativePath, StringComparer.Ordinal);
        string oldRoot = Path.GetFullPath(oldFolder);

        var whole = new List<DeltaNewFile>();
        var patched = new List<(DeltaPatchedFile File, byte[] Patch)>();
        foreach (var (path, md5) in updated.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (old.TryGetValue(path, out string? oldMd5) && oldMd5 == md5)
            {
                continue;
            }
            var file = files[path];
            if (oldMd5 is not null && PatchOf(DeltaPaths.Under(oldRoot, path), file, md5) is { } patch)
            {
                patched.Add(patch);
            }
            else
            {
                whole.Add(new DeltaNewFile(path, file.Length, md5));
            }
        }
        var manifest = new DeltaManifest
        {
            Archive = archiveName,
            FromVer = fromVer,
            ToVer = toVer,
            FromDigest = ContentDigest.Of(oldDigests),
            ToDigest = ContentDigest.Of(newDigests),
            Files = whole,
            Patched = patched.Select(p => p.File).ToList(),
            Removed = old.Keys.Where(p => !updated.ContainsKey(p)).Order(StringComparer.Ordinal).ToList(),
        };

        string temp = outputPath + ".tmp";
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            using (var writer = new ReproducibleZipWriter(output, password))
            {
                using (var json = new MemoryStream(DeltaManifestJson.Write(manifest)))
                {
                    writer.AddFile(DeltaEntryNames.Manifest, json);
                }
                foreach (var file in whole)
                {
                    using var source = new FileStream(files[file.Path].FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                    var entry = writer.AddFile(DeltaEntryNames.FilesFolder + file.Path, source);
                    if (entry.Md5 != file.Md5 || entry.Length != file.Size)
                    {
                        throw new IOException($"content file '{file.Path}' in {scan.Folder} changed while it was packed; pack again");
                    }
                }
                foreach (var (file, patch) in patched)
                {
                    using var source = new MemoryStream(patch);
                    writer.AddFile(DeltaEntryNames.PatchesFolder + file.Path, source);
                }
                writer.Finish();
            }
            File.Move(temp, outputPath);
        }
        finally
        {
            File.Delete(temp);
        }
        return new MadeDelta(outputPath, new FileInfo(outputPath).Length, ContentScanner.Md5Of(outputPath), manifest);
    }

    // A patch only where both versions are large enough to gain and small enough to patch, and only when it wins.
    private static (DeltaPatchedFile, byte[])? PatchOf(string? oldPath, ContentFile file, string md5)
    {
        if (oldPath is null || !File.Exists(oldPath))
        {
            return null;
        }
        long oldLength = new FileInfo(oldPath).Length;
        if (oldLength < PatchMinBytes || file.Length < PatchMinBytes || oldLength > ZstdPatch.MaxFileBytes || file.Length > ZstdPatch.MaxFileBytes)
        {
            return null;
        }
        byte[] oldBytes = File.ReadAllBytes(oldPath);
        byte[] newBytes = File.ReadAllBytes(file.FullPath);
        if (Md5(newBytes) != md5)
        {
            throw new IOException($"content file '{file.RelativePath}' changed while it was packed; pack again");
        }
        // A patch costs the device the old file in memory; it must save an eighth at least to be worth that.
        // A fast probe first, so a file replaced whole does not cost the slow level's time.
        long deflated = DeflatedLength(newBytes);
        long worth = deflated - (deflated / 8);
        byte[] patch = ZstdPatch.Create(oldBytes, newBytes, ProbeLevel);
        if (patch.LongLength > worth)
        {
            return null;
        }
        byte[] best = ZstdPatch.Create(oldBytes, newBytes);
        if (best.Length < patch.Length)
        {
            patch = best;
        }
        return (new DeltaPatchedFile(file.RelativePath, oldBytes.LongLength, Md5(oldBytes), newBytes.LongLength, md5), patch);
    }

    private static long DeflatedLength(byte[] bytes)
    {
        var counter = new CountingStream();
        using (var deflate = new DeflateStream(counter, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(bytes);
        }
        return counter.Length;
    }

#pragma warning disable CA5351 // The launcher's record format checks files by MD5; it is an integrity check, not a signature.
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351

    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _length;

        public override long Position
        {
            get => _length;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => _length += count;

        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
    }
}
