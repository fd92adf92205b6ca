using Bramble.Logging;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Packs files and folders into a zip archive (deflate level <see cref="CompressLevel"/>, optional traditional
/// password encryption) and unpacks archives into a folder, reporting every entry to a callback object.
/// Keeps no state; safe on any thread, callbacks run on the calling thread.
/// </summary>
public static partial class Zip
{
    /// <summary>The deflate level used when packing.</summary>
    public const int CompressLevel = 6;

    // Entries are marked as made on Unix with UTF-8 names, so other unpackers read non-ASCII names as written.
    private const int UnixHost = 3;

    /// <summary>
    /// Packs the listed files and folders into a new archive at <paramref name="_outputPathName"/> (replacing a file there).
    /// An empty or null <paramref name="_password"/> means no encryption.
    /// </summary>
    /// <exception cref="IOException">The output file cannot be created, or the archive cannot be finished and closed.</exception>
#pragma warning disable CA1707 // The packer's described parameter names.
    public static void Compress(string[]? _fileOrDirectoryArray, string? _outputPathName, IZipCallback? _zipCallback, string? _password)
#pragma warning restore CA1707
    {
        if (_zipCallback is null)
        {
            Log.Error("[Zip]: zip callback can not be null!");
            return;
        }

        if (_fileOrDirectoryArray is null || string.IsNullOrEmpty(_outputPathName))
        {
            _zipCallback.FinishAllZip(false);
            return;
        }

        var result = true;
        using (var output = new ZipOutputStream(File.Create(_outputPathName)))
        {
            output.SetLevel(CompressLevel);
            if (!string.IsNullOrEmpty(_password))
            {
                output.Password = _password;
            }

            foreach (var path in _fileOrDirectoryArray)
            {
                bool ok;
                if (Directory.Exists(path))
                {
                    ok = CompressDirectory(path, string.Empty, output, _zipCallback);
                }
                else if (File.Exists(path))
                {
                    ok = CompressFile(path, string.Empty, output, _zipCallback);
                }
                else
                {
                    ok = false;
                }

                if (!ok)
                {
                    result = false;
                    break;
                }
            }

            output.Finish();
        }

        _zipCallback.FinishAllZip(result);
    }

    private static bool CompressFile(string _filePathName, string _parentRelPath, ZipOutputStream output, IZipCallback callback)
    {
        try
        {
            var name = Path.GetFileName(_filePathName);
            var entry = new ZipEntry(_parentRelPath.Length == 0 ? name : _parentRelPath + "/" + name) { DateTime = DateTime.Now, HostSystem = UnixHost, IsUnicodeText = true };
            if (!callback.PreZip(entry))
            {
                return true;
            }

            var bytes = File.ReadAllBytes(_filePathName);
            entry.Size = bytes.Length;
            output.PutNextEntry(entry);
            output.Write(bytes, 0, bytes.Length);
            callback.PostZip(entry);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException or ArgumentException)
        {
            Log.Error("[ZipUtility.ZipFile]: " + ex.Message);
            return false;
        }
    }

    private static bool CompressDirectory(string _path, string _parentRelPath, ZipOutputStream output, IZipCallback callback)
    {
        ZipEntry entry;
        string relPath;
        string[] subFolders;
        try
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(_path));
            relPath = _parentRelPath.Length == 0 ? name : _parentRelPath + "/" + name;
            entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0, HostSystem = UnixHost, IsUnicodeText = true };
            if (!callback.PreZip(entry))
            {
                return true;
            }

            output.PutNextEntry(entry);
            foreach (var file in SortedNames(Directory.GetFiles(_path)))
            {
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                {
                    Log.Warning(file + " not to zip");
                    continue;
                }

                CompressFile(file, relPath, output, callback);
            }

            subFolders = SortedNames(Directory.GetDirectories(_path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException or ArgumentException)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + ex.Message);
            return false;
        }

        foreach (var sub in subFolders)
        {
            if (!CompressDirectory(sub, relPath, output, callback))
            {
                return false;
            }
        }

        callback.PostZip(entry);
        return true;
    }

    // Directory listings come in file-system order; sorting keeps archives reproducible.
    private static string[] SortedNames(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
