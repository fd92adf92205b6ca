using System.Buffers;
using System.IO.Hashing;
using Bramble.Logging;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

public static partial class Zip
{
    private const int CopyBufferSize = 1 << 17;

    // An entry decoded in place larger than this has its cipher run on a thread of its own beside the inflater.
    private const long DecryptAheadBytes = 4L << 20;

    // ENOSPC as the platform reports it on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int DiskFullErrno = 28;
    private const int DiskFullWindows = 0x70;
    private const int HandleDiskFullWindows = 0x27;

#pragma warning disable CA1707 // The unpacker's described parameter names.
    /// <summary>Unpacks the archive file at <paramref name="_filePathName"/> into <paramref name="_outputPath"/>. Never throws.</summary>
    public static void DecompressFile(string? _filePathName, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        Stream? input = null;
        if (!string.IsNullOrEmpty(_filePathName))
        {
            try
            {
                input = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(_unzipCallback, new UnzipFailure(UnzipFailureKind.Damaged, null, "archive '" + Path.GetFileName(_filePathName) + "' cannot be read: " + ex.Message));
                return;
            }
        }

        DecompressFile(input, _outputPath, _unzipCallback, _password);
    }

    /// <summary>Unpacks an archive held in memory into <paramref name="_outputPath"/>. Never throws.</summary>
    public static void DecompressFile(byte[]? _fileBytes, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        DecompressFile(_fileBytes is null ? null : new MemoryStream(_fileBytes, 0, _fileBytes.Length, false, true), _outputPath, _unzipCallback, _password);
    }

    /// <summary>
    /// Unpacks an archive read from <paramref name="_inputStream"/> (closed afterwards) into <paramref name="_outputPath"/>.
    /// Entries whose names lead outside the output folder fail the archive. Never throws; the outcome reaches
    /// <see cref="IUnzipCallback.FinishAllUnzip"/> exactly once.
    /// </summary>
    public static void DecompressFile(Stream? _inputStream, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password) =>
        DecompressFile(_inputStream, _outputPath, _unzipCallback, _password, DecodeBudget.Shared);
#pragma warning restore CA1707

    /// <summary>
    /// As <see cref="DecompressFile(Stream, string, IUnzipCallback, string)"/>, holding decoded bytes ahead of the
    /// writes within <paramref name="budget"/> (shared with every other unpack that uses it).
    /// </summary>
    public static void DecompressFile(Stream? inputStream, string? outputPath, IUnzipCallback? unzipCallback, string? password, DecodeBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        if (unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        if (inputStream is null || string.IsNullOrEmpty(outputPath))
        {
            inputStream?.Dispose();
            Fail(unzipCallback, inputStream is null
                ? new UnzipFailure(UnzipFailureKind.Damaged, null, "no archive was given.")
                : new UnzipFailure(UnzipFailureKind.WriteFailed, null, "no output folder was given."));
            return;
        }

        var archiveName = inputStream is FileStream named ? "archive '" + Path.GetFileName(named.Name) + "'" : "archive";
        UnzipFailure? failure = null;
        try
        {
            Unpack(inputStream, outputPath, unzipCallback, password, budget);
        }
        catch (UnzipFailureException ex)
        {
            failure = ex.Failure;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Damaged data the reader could not name more closely (bad directory, inflater errors, short input).
            failure = new UnzipFailure(UnzipFailureKind.Damaged, null, ex.Message);
        }
        finally
        {
            inputStream.Dispose();
        }

        if (failure is null)
        {
            unzipCallback.FinishAllUnzip(true);
        }
        else
        {
            Fail(unzipCallback, failure with { Message = archiveName + ": " + failure.Message });
        }
    }

    // The one way a decompression fails: the cause to the log and to a callback that wants it, then the outcome.
    private static void Fail(IUnzipCallback callback, UnzipFailure failure)
    {
        Log.Error("[ZipUtility.UnzipFile]: " + failure.Message);
        (callback as IUnzipFailureReceiver)?.UnzipFailed(failure);
        callback.FinishAllUnzip(false);
    }

    private static void Unpack(Stream input, string outputPath, IUnzipCallback callback, string? password, DecodeBudget budget)
    {
        // The folder is made first even when the archive then fails: the launcher's digest check skips a folder
        // that does not exist, so a missing one would pass an archive that never unpacked.
        var root = Written(null, () => Directory.CreateDirectory(outputPath));
        var rootPath = Path.TrimEndingDirectorySeparator(root.FullName) + Path.DirectorySeparatorChar;
        var source = SourceOf(ref input);
        using var archive = new ZipFile(input, leaveOpen: true);
        var secrets = ArchiveSecrets.From(password, archive.ZipCryptoEncoding);
        var entries = archive.Cast<ZipEntry>().ToList();

        // Everything that the directory and the local headers can tell is checked before any entry is written,
        // so an archive this reader cannot read leaves the folder's content as it was.
        var layouts = new EntryLayout?[entries.Count];
        var aesChecked = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (string.IsNullOrEmpty(entry.Name) || entry.IsDirectory)
            {
                continue;
            }

            var layout = EntryLayout.Read(source, entry);
            layout.CheckSupported(entry);
            // Each AES entry has its own salt; the first one tells a wrong password before anything is written.
            EntryReader.CheckPassword(source, entry, layout, secrets, checkAes: layout.Cipher == EntryCipher.Aes && !aesChecked);
            aesChecked |= layout.Cipher == EntryCipher.Aes;
            layouts[i] = layout;
        }

        var ahead = new DecodeAhead(source, entries, layouts, secrets, budget);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            for (var i = 0; i < entries.Count; i++)
            {
                ahead.ScheduleFrom(i);
                var entry = entries[i];
                if (string.IsNullOrEmpty(entry.Name) || !callback.PreUnzip(entry))
                {
                    ahead.Discard(i);
                    continue;
                }

                var target = TargetPath(rootPath, entry.Name);
                if (entry.IsDirectory)
                {
                    Written(entry.Name, () => Directory.CreateDirectory(target));
                    continue;
                }

                Written(entry.Name, () => Directory.CreateDirectory(Path.GetDirectoryName(target)!));
                UnpackEntry(source, entry, layouts[i]!, secrets, ahead.Take(i), target, buffer);
                callback.PostUnzip(entry);
            }
        }
        finally
        {
            ahead.Drain();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Entry data is read by position, from several threads at once; any other stream is buffered first.
    private static ArchiveSource SourceOf(ref Stream input)
    {
        if (input is not FileStream && !(input is MemoryStream ms && ms.TryGetBuffer(out _)))
        {
            var copy = new MemoryStream();
            input.CopyTo(copy);
            copy.Position = 0;
            input = copy;
        }

        if (input is FileStream file)
        {
            return new ArchiveSource(file.SafeFileHandle, file.Length);
        }

        var memory = (MemoryStream)input;
        memory.TryGetBuffer(out var segment);
        return new ArchiveSource(segment.Array!, segment.Offset, segment.Count);
    }

    // A failed entry leaves no half-written file behind.
    private static void UnpackEntry(ArchiveSource source, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, DecodedEntry? decoded, string target, byte[] buffer)
    {
        try
        {
            if (decoded is not null)
            {
                using (decoded)
                {
                    Written(entry.Name, () =>
                    {
                        using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                        decoded.WriteTo(output);
                    });
                }
            }
            else
            {
                DecodeToFile(source, entry, layout, secrets, target, buffer);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            RemovePartial(target, entry.Name);
            throw;
        }
    }

    private static void RemovePartial(string target, string entryName)
    {
        try
        {
            File.Delete(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ZipUtility.UnzipFile]: removing the unfinished file of entry '" + entryName + "' failed: " + ex.Message);
        }
    }

    private static void DecodeToFile(ArchiveSource source, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, string target, byte[] buffer)
    {
        using var reader = EntryReader.Open(source, entry, layout, secrets, decryptAhead: layout.DataLength > DecryptAheadBytes);
        using var file = Written(entry.Name, () => new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan));
        var crc = new Crc32();
        long written = 0;
        int n;

        // Reading one byte past the announced size is enough to see a lie, so an entry that inflates to more
        // than its header says never fills the disk.
        while ((n = Decoded(entry, () => reader.Data.Read(buffer, 0, (int)Math.Min(buffer.Length, entry.Size - written + 1)))) > 0)
        {
            if (written + n > entry.Size)
            {
                throw UnzipFailureException.Damaged(entry.Name, "holds more than the " + entry.Size + " bytes its header announces.");
            }

            crc.Append(buffer.AsSpan(0, n));
            Written(entry.Name, () => file.Write(buffer, 0, n));
            written += n;
        }

        if (written != entry.Size)
        {
            throw UnzipFailureException.Damaged(entry.Name, "does not hold the " + entry.Size + " bytes its header announces.");
        }

        reader.Finish(crc.GetCurrentHashAsUInt32());
    }

    // Errors of the decompressors (each library has its own kinds) name no entry; this gives them one.
    internal static T Decoded<T>(ZipEntry entry, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is not (UnzipFailureException or OutOfMemoryException))
        {
            throw UnzipFailureException.Damaged(entry.Name, "is damaged: " + ex.Message);
        }
    }

    // A failure to write names the entry and tells a full disk from other refusals.
    private static T Written<T>(string? entryName, Func<T> write)
    {
        try
        {
            return write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var full = ex is IOException && (ex.HResult & 0xFFFF) is DiskFullErrno or DiskFullWindows or HandleDiskFullWindows;
            var what = entryName is null ? "creating the output folder" : "writing entry '" + entryName + "'";
            throw new UnzipFailureException(full ? UnzipFailureKind.NoSpace : UnzipFailureKind.WriteFailed, entryName, what + " failed: " + ex.Message);
        }
    }

    private static void Written(string? entryName, Action write) => Written(entryName, () =>
    {
        write();
        return true;
    });

    private static string TargetPath(string root, string entryName)
    {
        // Backslashes are separators, as unzip reads them: some Windows tools write names that way.
        var name = entryName.Replace('\\', '/');
        if (Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':'))
        {
            throw new UnzipFailureException(UnzipFailureKind.RefusedName, entryName, "entry '" + entryName + "' has an absolute path; nothing of it is extracted.");
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        var asFolder = Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || asFolder == root)
        {
            throw new UnzipFailureException(UnzipFailureKind.RefusedName, entryName, "entry '" + entryName + "' leads outside the output folder; nothing of it is extracted.");
        }

        return full;
    }
}
