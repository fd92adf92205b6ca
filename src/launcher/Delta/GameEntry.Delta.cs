using System.Collections;
using Bramble.Logging;

namespace GameShell.Launcher;

// Delta updates: an archive whose installed version has a delta in the target record is built from its installed
// folder and the delta in a staging folder and switched in; any failure falls back to the full archive once.
public sealed partial class GameEntry
{
    /// <summary>The folder of the persistent data folder that delta applies stage their new folders in.</summary>
    public const string DeltaStagingFolderName = "DeltaStaging";

    // Archives whose delta was tried in this run: every later download of them is the full archive.
    private readonly HashSet<string> deltaTried = new(StringComparer.Ordinal);

    // The folders the deltas of the last planning build on, checked before its prompt and storage gate.
    private DeltaBases deltaBases = DeltaBases.None;

    /// <summary>
    /// The delta this run would download for <paramref name="target"/> over <paramref name="installed"/>, or null for
    /// the full archive: a delta is used only when planning checked its installed folder and found it sound.
    /// </summary>
    public AssetDelta? DeltaFor(AssetHotUpdateData target, HotUpdateConfig installed) => SoundBase(target, installed)?.Delta;

    private DeltaBase? SoundBase(AssetHotUpdateData target, HotUpdateConfig installed)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (deltaTried.Contains(target.AssetName) || DeltaChoice.For(target, installed, PersistentPath) is not { } delta)
        {
            return null;
        }

        return deltaBases.For(target.AssetName) is { IsSound: true } checkedBase && SameDelta(checkedBase.Delta, delta) ? checkedBase : null;
    }

    private static bool SameDelta(AssetDelta a, AssetDelta b) =>
        string.Equals(a.FromVer, b.FromVer, StringComparison.Ordinal) && a.DeltaSize == b.DeltaSize && string.Equals(a.DeltaMD5, b.DeltaMD5, StringComparison.Ordinal);

    // Planning's first step: the installed folders the deltas would build on are hashed on workers while the frames
    // go on; an archive whose folder fails is planned as the full archive, so the prompt and the gate count it so.
    private IEnumerator CheckDeltaBases_IE(IReadOnlyList<(AssetHotUpdateData Archive, AssetDelta Delta)> candidates, HotUpdateConfig target, HotUpdateConfig installed, Action then)
    {
        var persistent = PersistentPath;
        var check = Task.Run(() => DeltaBases.Check(candidates, target, installed, persistent));
        while (!check.IsCompleted)
        {
            yield return null;
        }

        if (check.IsCompletedSuccessfully)
        {
            deltaBases = check.Result;
        }
        else
        {
            deltaBases = DeltaBases.None;
            foreach (var (archive, _) in candidates)
            {
                FallBack(archive, "the installed folder could not be checked: " + check.Exception?.GetBaseException().Message);
            }
        }

        foreach (var (archive, _) in candidates)
        {
            if (deltaBases.For(archive.AssetName) is { HoldsTarget: true })
            {
                Engine.Log.Info("[GameEntry]: " + archive.AssetName + " already holds the files of version " + archive.AssetVer + " (an interrupted update switched them in); nothing is downloaded for it.");
            }
            else if (deltaBases.For(archive.AssetName)?.Problem is { } problem)
            {
                FallBack(archive, "the installed folder does not pass the installed record's digests (" + problem + ")");
            }
        }

        then();
    }

    // Planning with the installed folders the deltas would build on checked first (on workers, when there are any).
    private void PlanWithDeltaBases(HotUpdateConfig target, HotUpdateConfig installed, Action then)
    {
        var candidates = DeltaBases.Candidates(target, installed, PersistentPath);
        if (candidates.Count == 0)
        {
            deltaBases = DeltaBases.None;
            then();
            return;
        }

        StartTask(CheckDeltaBases_IE(candidates, target, installed, then));
    }

    // Planning's choice for every archive to download, deltas where planning found their base sound.
    private List<ArchiveChoice> Choose(HotUpdateConfig serverConfig, HotUpdateConfig localConfig, Logger log)
        => PatchPlanning.Choose(serverConfig, localConfig, a => DeltaFor(a, localConfig), log);

    // The storage gate's figure: the Parts' rule (twice the download, whole megabytes) for the archives downloaded
    // whole, plus for each delta the space its install needs (DeltaBase.NeededBytes), in whole megabytes.
    private int NeededMegabytes(long downloadTotalSize, HotUpdateConfig installed)
    {
        var deltas = downloadingAssets.Select(a => SoundBase(a, installed)).OfType<DeltaBase>().ToList();
        long deltaDownload = 0;
        long deltaNeed = 0;
        foreach (var d in deltas)
        {
            deltaDownload += d.Delta.DeltaSize;
            deltaNeed = deltaNeed > long.MaxValue - d.NeededBytes ? long.MaxValue : deltaNeed + d.NeededBytes;
        }

        return PatchPlanning.StorageMegabytes(Math.Max(0, downloadTotalSize - deltaDownload), deltaNeed);
    }

    // An archive whose folder planning found to be the target's already: the pass keeps it (once per run; a later
    // pass of the run, after a failed digest check, downloads the full archive).
    private bool KeepsSwitchedFolder(AssetHotUpdateData target)
    {
        if (deltaTried.Contains(target.AssetName) || deltaBases.For(target.AssetName) is not { HoldsTarget: true })
        {
            return false;
        }

        deltaTried.Add(target.AssetName);
        Interlocked.Decrement(ref needDownloadAmount);
        return true;
    }

    // The delta path of one archive of the pass; tried once per archive per run.
    private IEnumerator DeltaUpdate_IE(AssetHotUpdateData target, AssetDelta delta, DeltaUpdate update)
    {
        deltaTried.Add(target.AssetName);
        yield return update.Run(target, delta, persistantHotUpdateConfig ?? new HotUpdateConfig(), serverHotUpdateConfig ?? new HotUpdateConfig());
        if (update.Applied)
        {
            Interlocked.Decrement(ref needDownloadAmount);
        }
    }

    private void FallBack(AssetHotUpdateData target, string cause) => new DeltaUpdate(PassServices, ArchivePassword).FallBack(target, cause);

    // What an interrupted apply or switch left (a staged folder, an old folder put aside) goes with the partial files.
    private IEnumerator RemoveDeltaStaging_IE()
    {
        var staging = Path.Combine(PersistentPath, DeltaStagingFolderName);
        if (!Directory.Exists(staging))
        {
            yield break;
        }

        var removal = Task.Run(() => Directory.Delete(staging, recursive: true));
        while (!removal.IsCompleted)
        {
            yield return null;
        }

        if (removal.Exception is { } ex)
        {
            Engine.Log.Error("[GameEntry]: removing the delta staging folder " + staging + " failed: " + ex.GetBaseException().Message);
        }
    }
}
