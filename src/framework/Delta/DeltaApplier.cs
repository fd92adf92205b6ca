namespace Framework.Inner;

/// <summary>
/// Builds an archive's new folder from its installed folder and a delta archive, in a staging folder: unchanged
/// files hard-linked (copied where the file system cannot link), files carried whole moved out of the unpacked
/// delta, patched files rebuilt and checked, and then every file of the new folder checked against the target
/// record. The installed folder is only read and nothing is written outside the staging folder; switching the
/// new folder in is the caller's. Runs on the calling thread (a worker, never the main thread: it reads and
/// writes whole folders). Never throws for bad input: every cause comes back as a <see cref="DeltaFailure"/>.
/// </summary>
/// <remarks>
/// Linked files share their storage with the installed folder, so neither may ever be written in place: anything
/// that replaces such a file must write a new file and move it over the name.
/// </remarks>
public sealed partial class DeltaApplier
{
    /// <summary>The sub-folder of the staging folder that receives the new folder.</summary>
    public const string NewFolderName = "new";

    /// <summary>The sub-folder of the staging folder the delta is unpacked into, removed when done.</summary>
    public const string UnpackedFolderName = "unpacked";

    private readonly DeltaApplyRequest _request;
    private readonly string _installed;
    private readonly string _staging;
    private readonly string _new;
    private readonly string _unpacked;
    private readonly Dictionary<string, string> _installedFiles;
    private readonly Dictionary<string, string> _targetFiles;
    private int _linked;
    private int _copied;

    private DeltaApplier(DeltaApplyRequest request, Dictionary<string, string> installedFiles, Dictionary<string, string> targetFiles)
    {
        _request = request;
        _installed = Path.TrimEndingDirectorySeparator(Path.GetFullPath(request.InstalledFolder));
        _staging = Path.TrimEndingDirectorySeparator(Path.GetFullPath(request.StagingFolder));
        _new = Path.Combine(_staging, NewFolderName);
        _unpacked = Path.Combine(_staging, UnpackedFolderName);
        _installedFiles = installedFiles;
        _targetFiles = targetFiles;
    }

    /// <summary>Applies the delta of <paramref name="request"/>.</summary>
    public static DeltaApplyResult Apply(DeltaApplyRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        DeltaApplier applier;
        try
        {
            applier = new DeltaApplier(request, ListOf(request.InstalledFiles, "installed"), ListOf(request.TargetFiles, "target"));
            applier.CheckFolders();
        }
        catch (DeltaException e)
        {
            return new DeltaApplyResult { Failure = new DeltaFailure(e.Kind, e.FilePath, e.Message) };
        }
        return applier.Run();
    }

    private DeltaApplyResult Run()
    {
        bool created = false;
        try
        {
            Directory.CreateDirectory(_new);
            created = true;
            Unpack();
            var manifest = ReadManifest();
            CheckManifest(manifest);
            CheckRemovals(manifest);
            BuildUnchanged(manifest);
            MoveWholeFiles(manifest);
            RebuildPatched(manifest);
            CheckNewFolder(manifest);
            Directory.Delete(_unpacked, recursive: true);
            return new DeltaApplyResult
            {
                Folder = _new,
                Linked = _linked,
                Copied = _copied,
                Unpacked = manifest.Files.Count,
                Patched = manifest.Patched.Count,
                Removed = manifest.Removed.Count,
            };
        }
        catch (DeltaException e)
        {
            return Failed(created, new DeltaFailure(e.Kind, e.FilePath, e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(created, new DeltaFailure(DeltaFailureKind.WriteFailed, null, "the staging folder could not be written: " + e.Message));
        }
    }

    // Only what this applier made is removed: the staging folder was empty when it started.
    private DeltaApplyResult Failed(bool created, DeltaFailure failure)
    {
        if (created)
        {
            try
            {
                foreach (string entry in Directory.EnumerateFileSystemEntries(_staging))
                {
                    if (Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget is null)
                    {
                        Directory.Delete(entry, recursive: true);
                    }
                    else
                    {
                        File.Delete(entry);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new DeltaApplyResult { Failure = failure with { Message = failure.Message + "; the staging folder could not be emptied: " + e.Message } };
            }
        }
        return new DeltaApplyResult { Failure = failure };
    }

    private static Dictionary<string, string> ListOf(IReadOnlyList<ExpectedFile> files, string which)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (DeltaPaths.ProblemOf(file.Path) is { } problem)
            {
                throw new DeltaException(DeltaFailureKind.PathOutside, $"the {which} record names a path outside its folder: {problem}", file.Path);
            }
            if (!map.TryAdd(file.Path, file.Md5))
            {
                throw new DeltaException(DeltaFailureKind.WrongDelta, $"the {which} record lists one file twice", file.Path);
            }
        }
        return map;
    }

    private void CheckFolders()
    {
        if ((_request.DeltaPath is null) == (_request.DeltaBytes is null))
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, "give the delta either as a file or as bytes");
        }
        if (IsInside(_staging, _installed) || IsInside(_installed, _staging))
        {
            throw new DeltaException(DeltaFailureKind.WriteFailed, "the staging folder and the installed folder overlap");
        }
        if (File.Exists(_staging) || (Directory.Exists(_staging) && Directory.EnumerateFileSystemEntries(_staging).Any()))
        {
            throw new DeltaException(DeltaFailureKind.WriteFailed, "the staging folder is not empty");
        }
        if (!Directory.Exists(_installed))
        {
            throw new DeltaException(DeltaFailureKind.OldFileDiffers, "the installed folder does not exist");
        }
    }

    private static bool IsInside(string path, string root) =>
        path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
