/*
 * Fills the new folder from three sources and then verifies it as a whole. Run calls the steps in
 * the order they stand here, after CheckManifest has shown that the manifest and both records
 * agree. Files the delta does not bring come from the installed folder, whole files are moved out
 * of the unpacked delta, and patched ones are rebuilt from installed bytes plus a patch. The steps
 * share the installed, new and unpacked folder paths, and they stop by throwing, which makes Run
 * empty the staging folder.
 */
using System.Security.Cryptography;

namespace Framework.Inner;

public sealed partial class DeltaApplier
{
    private void BuildUnchanged(DeltaManifest manifest)
    {
        // Target paths absent from this set are the unchanged ones. CheckManifest has already
        // required the installed record to list them with the target's digest, so taking over the
        // installed file is enough.
        var brought = new HashSet<string>(manifest.Files.Select(f => f.Path).Concat(manifest.Patched.Select(p => p.Path)), StringComparer.Ordinal);
        foreach (string path in _targetFiles.Keys.Where(p => !brought.Contains(p)).Order(StringComparer.Ordinal))
        {
            string source = InstalledFile(path);
            string target = NewFile(path);
            // Neither linking nor copying checks the content. An installed file that was altered
            // on disk passes here and is found by CheckNewFolder.
            if (HardLinks.TryCreate(source, target))
            {
                _linked++;
            }
            else
            {
                File.Copy(source, target);
                _copied++;
            }
        }
    }

    private void MoveWholeFiles(DeltaManifest manifest)
    {
        foreach (var file in manifest.Files)
        {
            // Both paths lie in the staging folder. The move fails if the name is already taken,
            // and Run reports that IOException as WriteFailed.
            File.Move(Path.Combine(_unpacked, DeltaEntryNames.FilesFolder + file.Path), NewFile(file.Path));
        }
    }

    private void RebuildPatched(DeltaManifest manifest)
    {
        foreach (var patch in manifest.Patched)
        {
            string source = InstalledFile(patch.Path);
            // Tested before any reading, because the installed file and the patch are both loaded
            // into memory whole.
            if (patch.SourceSize > ZstdPatch.MaxFileBytes || patch.Size > ZstdPatch.MaxFileBytes)
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta patches a file larger than patches are made for", patch.Path);
            }
            byte[] old;
            try
            {
                old = File.ReadAllBytes(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DeltaException(DeltaFailureKind.OldFileDiffers, "an installed file the delta patches cannot be read: " + e.Message, patch.Path, e);
            }
            // The patch is applied to exactly the bytes it was made from. The length is compared
            // first, so a file of another size is refused without being hashed.
            if (old.LongLength != patch.SourceSize || Md5Of(old) != patch.SourceMd5)
            {
                throw new DeltaException(DeltaFailureKind.OldFileDiffers, "an installed file the delta patches differs from the installed record", patch.Path);
            }
            byte[] patchBytes = File.ReadAllBytes(Path.Combine(_unpacked, DeltaEntryNames.PatchesFolder + patch.Path));
            string md5;
            // CreateNew refuses to overwrite a file already built. The block closes the output
            // before the digest is judged, so no handle is still open when a failure makes Run
            // delete the folder.
            using (var output = new FileStream(NewFile(patch.Path), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                md5 = ZstdPatch.Apply(old, patchBytes, output, patch.Size);
            }
            if (md5 != patch.Md5)
            {
                throw new DeltaException(DeltaFailureKind.PatchResultDiffers, "a patched file does not have the digest the target record lists", patch.Path);
            }
        }
    }

    // Every file of the new folder is read once more where it now lies, so what is checked is what stays.
    private void CheckNewFolder(DeltaManifest manifest)
    {
        var brought = new HashSet<string>(manifest.Files.Select(f => f.Path).Concat(manifest.Patched.Select(p => p.Path)), StringComparer.Ordinal);
        // The count exposes surplus files, which the digest loop cannot see since it visits target
        // paths alone. One surplus and one missing file would cancel out here, but the missing one
        // then fails to open in the loop and is recorded as wrong.
        int count = Directory.EnumerateFiles(_new, "*", SearchOption.AllDirectories).Count();
        if (count != _targetFiles.Count)
        {
            throw new DeltaException(DeltaFailureKind.ResultDiffers, $"the new folder holds {count} files, the target record lists {_targetFiles.Count}");
        }
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Uses half the processors, kept between 1 and 4: 1 processor gives 0, raised to 1; 6 give
        // 3; 16 give 8, lowered to 4. Several threads may add to the bag at once, hence the
        // concurrent type.
        Parallel.ForEach(
            _targetFiles,
            new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
            file =>
            {
                try
                {
                    if (Md5OfFile(Path.Combine(_new, file.Key)) != file.Value)
                    {
                        wrong.Add(file.Key);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file that cannot be read back is as wrong as one with another digest.
                    wrong.Add(file.Key);
                }
            });
        // The bag has no dependable order, so the lowest path by ordinal comparison is reported,
        // which makes repeated runs name the same file. Whether the delta brought that file
        // decides if the delta's result or the installed folder is blamed. An empty bag yields
        // null and the check passes.
        if (wrong.Order(StringComparer.Ordinal).FirstOrDefault() is { } path)
        {
            throw brought.Contains(path)
                ? new DeltaException(DeltaFailureKind.ResultDiffers, "a file the delta brings does not have the target record's digest", path)
                : new DeltaException(DeltaFailureKind.OldFileDiffers, "an installed file the delta keeps differs from the installed record", path);
        }
    }

    private string InstalledFile(string path)
    {
        string full = DeltaPaths.Under(_installed, path)
            ?? throw new DeltaException(DeltaFailureKind.PathOutside, "a path outside the installed folder", path);
        var info = new FileInfo(full);
        // Exists is false for a directory, and a link is refused even when its target is a good
        // file.
        if (!info.Exists || info.LinkTarget is not null)
        {
            throw new DeltaException(DeltaFailureKind.OldFileDiffers, "an installed file the delta needs is missing or not a plain file", path);
        }
        return full;
    }

    private string NewFile(string path)
    {
        string full = DeltaPaths.Under(_new, path)
            ?? throw new DeltaException(DeltaFailureKind.PathOutside, "a path outside the new folder", path);
        // Creates missing parent folders, as the callers create files but no directories; an
        // existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

#pragma warning disable CA5351 // The launcher's record format checks files by MD5; it is an integrity check, not a signature.
    /// <summary>
    /// Digests are compared as plain strings throughout, so the lowercase form matters: a record
    /// holding uppercase hex would not match.
    /// </summary>
    private static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Md5OfFile(string path)
    {
        // Hashes from a stream, so a large file is not held in memory while several are checked in
        // parallel.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
#pragma warning restore CA5351
}
