using System.Collections;
using Bramble.Logging;
using Bramble.Tasks;

namespace GameShell.Launcher;

/// <summary>
/// The digest check after a download pass: "AssetBundle" hashed on workers while the frames go on, "HotUpdateDlls"
/// and "TextAB" one file per frame (their digests read ahead on a worker), each folder stopping at its first missing
/// or wrong file; a folder the package would serve counts only when the package holds the target's files of it. Collects the archives to download
/// again, in the order found; the caller queues them. Digests worked out ahead (<paramref name="digests"/>) are used
/// while their files are unchanged. A frame task on the main thread.
/// </summary>
internal sealed class FolderVerification(Logger log, string persistentPath, HotUpdateConfig? packaged, FileDigests? digests = null)
{
    /// <summary>The archives whose folders failed, in the order found (at most one per folder).</summary>
    public List<string> Damaged { get; } = [];

    /// <summary>Checks the three folders against <paramref name="target"/>.</summary>
    public IEnumerator Run(HotUpdateConfig target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var bundleDir = Path.Combine(persistentPath, "AssetBundle");
        CheckPackageServes("AssetBundle", target.AllAssetBundleFileMD5Codes);
        if (Directory.Exists(bundleDir))
        {
            yield return CheckBundleFolder(bundleDir, target.AllAssetBundleFileMD5Codes);
        }

        yield return CheckFolderSlowly("HotUpdateDlls", target.AllHotUpdateDllsFileMD5Codes);
        yield return CheckFolderSlowly("TextAB", target.AllTextABFileMD5Codes);
    }

    // Hashed on workers while the frames go on; logged and decided in list order, as one pass would.
    private IEnumerator CheckBundleFolder(string bundleDir, List<File2MD5Code> files)
    {
        DigestFailure? failure = null;

        // After the digests worked out ahead, so no file is hashed twice at once.
        var check = (digests?.Hashed ?? Task.CompletedTask).ContinueWith(
            _ => failure = FolderDigestCheck.FirstFailure(bundleDir, files, Environment.ProcessorCount, digests), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        // Looked at once per frame; the worker's end wakes a host that sleeps between frames.
        var checking = new WaitForWorker(check);
        while (!check.IsCompleted)
        {
            yield return checking;
        }

        if (check.Exception is { } broken)
        {
            log.Error("[GameEntry]: checking the folder " + bundleDir + " failed: " + broken.GetBaseException().Message);
            Damaged.Add("AssetBundle.zip");
            yield break;
        }

        if (failure is not { } f)
        {
            yield break;
        }

        if (f.Missing)
        {
            log.Error("[GameEntry]: 文件" + f.File.fileName + "缺失！");
        }
        else
        {
            if (f.ReadError is not null)
            {
                log.Error("[GameEntry]: reading " + f.Path + " for its digest failed: " + f.ReadError);
            }

            log.Error("[GameEntry]: 文件" + f.File.fileName + "MD5码检验不通过！cur:" + f.Digest + ", check:" + f.File.md5Code + " ");
        }

        Damaged.Add("AssetBundle.zip");
    }

    private IEnumerator CheckFolderSlowly(string folder, List<File2MD5Code> files)
    {
        var dir = Path.Combine(persistentPath, folder);
        if (!Directory.Exists(dir))
        {
            CheckPackageServes(folder, files);
            yield break;
        }

        // Read on a worker ahead of the visits; each file is still decided and logged when the check reaches it.
        using var ahead = new FileDigestsAhead(dir, files, digests);
        for (var i = 0; i < files.Count; i++)
        {
            var f = files[i];
            var path = Path.Combine(dir, f.fileName);
            if (!File.Exists(path))
            {
                log.Error("[GameEntry]: 文件" + f.fileName + "缺失！");
                Damaged.Add(folder + ".zip");
                yield break;
            }

            while (!ahead.IsReady(i))
            {
                yield return null;
            }

            var (digest, readError) = ahead[i];
            if (readError is not null)
            {
                // A file that cannot be read counts as damaged: its archive is downloaded again.
                log.Error("[GameEntry]: reading " + path + " for its digest failed: " + readError);
            }

            if (!string.Equals(digest, f.md5Code, StringComparison.Ordinal))
            {
                log.Error("[GameEntry]: 文件" + f.fileName + "MD5码检验不通过！");
                Damaged.Add(folder + ".zip");
                yield break;
            }

            log.Info("[GameEntry]: 文件" + f.fileName + "校验通过！");
            yield return null;
        }
    }

    // A folder absent from the persistent folder is read from the package: that is the target's content only
    // when the package holds every file the target lists for it. Otherwise its archive is downloaded again.
    private void CheckPackageServes(string folder, List<File2MD5Code> files)
    {
        if (Directory.Exists(Path.Combine(persistentPath, folder)) || packaged is null)
        {
            return;
        }

        var inPackage = ReleaseCheck.Folders(packaged).Single(f => f.Folder == folder).Files;
        if (!ReleaseCheck.PackageServes(files, inPackage))
        {
            log.Error("[GameEntry]: 文件夹" + folder + "缺失！ the package does not hold the target's files of it.");
            Damaged.Add(folder + ".zip");
        }
    }
}
