/*
 * Unpacks the delta and proves that it fits before any file is put into the new folder. Run calls
 * Unpack, ReadManifest, CheckManifest and CheckRemovals in that order: the archive is compared
 * with its own manifest, the manifest with the two records, and the removals with the installed
 * folder. The build steps rely on these results and do not repeat them. A mismatch throws a
 * DeltaException, whose kind, path and message Run returns as the failure.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

public sealed partial class DeltaApplier
{
    private void Unpack()
    {
        // The outcome of unpacking is taken from this receiver, which the unzip code calls back,
        // and not from a return value.
        var receiver = new UnpackOutcome();
        if (_request.DeltaPath is not null)
        {
            Zip.DecompressFile(_request.DeltaPath, _unpacked, receiver, _request.Password);
        }
        else
        {
            // CheckFolders has made sure that exactly one of path and bytes is given, so the bytes
            // are not null here.
            Zip.DecompressFile(_request.DeltaBytes, _unpacked, receiver, _request.Password);
        }
        // Looked at before Succeeded because it carries the cause and the entry name; the test
        // after it covers an unpack that failed without giving a cause.
        if (receiver.Failure is { } failure)
        {
            // Kinds not listed count as a damaged delta, while lack of space or a failed write is
            // put down to the staging folder and not to the archive.
            var kind = failure.Kind switch
            {
                UnzipFailureKind.RefusedName => DeltaFailureKind.PathOutside,
                UnzipFailureKind.NoSpace or UnzipFailureKind.WriteFailed => DeltaFailureKind.WriteFailed,
                _ => DeltaFailureKind.DamagedDelta,
            };
            throw new DeltaException(kind, "the delta archive cannot be unpacked: " + failure.Message, failure.EntryName);
        }
        if (!receiver.Succeeded)
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta archive cannot be unpacked");
        }
    }

    private DeltaManifest ReadManifest()
    {
        string path = Path.Combine(_unpacked, DeltaEntryNames.Manifest);
        if (!File.Exists(path))
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta archive holds no " + DeltaEntryNames.Manifest);
        }
        var manifest = DeltaManifestJson.Read(File.ReadAllBytes(path));

        // The archive must hold exactly the entries its manifest names, each file of the size it names.
        var expected = new Dictionary<string, long?>(StringComparer.Ordinal) { [DeltaEntryNames.Manifest] = null };
        foreach (var file in manifest.Files)
        {
            expected[DeltaEntryNames.FilesFolder + file.Path] = file.Size;
        }
        foreach (var patch in manifest.Patched)
        {
            // A null size means that presence is checked but length is not. A damaged patch comes
            // to light when RebuildPatched applies it.
            expected[DeltaEntryNames.PatchesFolder + patch.Path] = null;
        }
        int found = 0;
        foreach (string full in Directory.EnumerateFiles(_unpacked, "*", SearchOption.AllDirectories))
        {
            // Manifest paths use forward slashes, so the separator is converted to make the lookup
            // work on Windows too.
            string relative = Path.GetRelativePath(_unpacked, full).Replace(Path.DirectorySeparatorChar, '/');
            if (!expected.TryGetValue(relative, out long? size))
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta archive holds an entry its manifest does not name", relative);
            }
            if (size is { } length && new FileInfo(full).Length != length)
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "a file of the delta archive is not of the size its manifest names", relative);
            }
            found++;
        }
        // Each file counted has a distinct path found in the expected set, so equal numbers mean
        // that nothing is missing. Two whole files and one patch make four expected entries, with
        // the manifest itself.
        if (found != expected.Count)
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta archive lacks entries its manifest names");
        }
        return manifest;
    }

    // The delta must join exactly the installed and the target lists, and say what becomes of every file.
    private void CheckManifest(DeltaManifest manifest)
    {
        // A name or version the request leaves null is not compared; the list digests below are
        // compared in any case.
        if (_request.ArchiveName is { } archive && manifest.Archive != archive)
        {
            throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta is for another archive");
        }
        if ((_request.FromVer is { } from && manifest.FromVer != from) || (_request.ToVer is { } to && manifest.ToVer != to))
        {
            throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta is for other archive versions");
        }
        // Compares with the installed record, not with the disk. Differences on disk show up
        // later, when files are read for patching or checked in the new folder.
        if (manifest.FromDigest != FileListDigest.Of(_request.InstalledFiles))
        {
            throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta was made from another file list than the installed record's");
        }
        if (manifest.ToDigest != FileListDigest.Of(_request.TargetFiles))
        {
            throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta makes another file list than the target record's");
        }
        foreach (var file in manifest.Files)
        {
            if (!_targetFiles.TryGetValue(file.Path, out string? md5) || md5 != file.Md5)
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta brings a file the target record does not list so", file.Path);
            }
        }
        foreach (var patch in manifest.Patched)
        {
            // Both ends of the patch must match: the source digest the installed record, the
            // result digest the target record. A path missing from either record fails as well.
            if (!_targetFiles.TryGetValue(patch.Path, out string? md5) || md5 != patch.Md5
                || !_installedFiles.TryGetValue(patch.Path, out string? old) || old != patch.SourceMd5)
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta patches a file between other versions than the records list", patch.Path);
            }
        }
        var removed = new HashSet<string>(manifest.Removed, StringComparer.Ordinal);
        foreach (string path in manifest.Removed)
        {
            if (_targetFiles.ContainsKey(path))
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta removes a file the target record lists", path);
            }
        }
        // Installed files may not vanish silently. With a and b installed and a and c as the
        // target, the manifest has to name b as removed.
        foreach (string path in _installedFiles.Keys)
        {
            if (!_targetFiles.ContainsKey(path) && !removed.Contains(path))
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta neither keeps nor removes an installed file", path);
            }
        }
        // The opposite direction: a target file is either brought or already installed with the
        // same digest. In that example c has to be brought, and a may be left out only if its
        // digest is unchanged. BuildUnchanged depends on this when it takes the rest from the
        // installed folder.
        var brought = new HashSet<string>(manifest.Files.Select(f => f.Path).Concat(manifest.Patched.Select(p => p.Path)), StringComparer.Ordinal);
        foreach (var (path, md5) in _targetFiles)
        {
            if (!brought.Contains(path) && (!_installedFiles.TryGetValue(path, out string? old) || old != md5))
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, "the delta neither brings nor keeps a target file", path);
            }
        }
    }

    /// <summary>
    /// Deletes nothing: a removed file is simply not put into the new folder. The check makes sure
    /// that the file is listed in the installed record, which CheckManifest does not test for
    /// removals, and that it exists on disk.
    /// </summary>
    private void CheckRemovals(DeltaManifest manifest)
    {
        foreach (string path in manifest.Removed)
        {
            string? full = DeltaPaths.Under(_installed, path);
            if (full is null)
            {
                throw new DeltaException(DeltaFailureKind.PathOutside, "the delta removes a path outside the folder", path);
            }
            if (!_installedFiles.ContainsKey(path) || !File.Exists(full))
            {
                throw new DeltaException(DeltaFailureKind.RemovedFileMissing, "the delta removes a file the installed folder does not hold", path);
            }
        }
    }

    private sealed class UnpackOutcome : IUnzipCallback, IUnzipFailureReceiver
    {
        public UnzipFailure? Failure { get; private set; }

        /// <summary>
        /// Stays false until the unzip code reports a good end, so an unpack that stops without a
        /// report counts as failed.
        /// </summary>
        public bool Succeeded { get; private set; }

        /// <summary>
        /// Accepts every entry; ReadManifest later refuses those the manifest does not name.
        /// </summary>
        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry)
        {
        }

        public void FinishAllUnzip(bool result) => Succeeded = result;

        public void UnzipFailed(UnzipFailure failure) => Failure = failure;
    }
}
