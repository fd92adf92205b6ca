namespace GameShell.App.Tests.Support;

/// <summary>
/// The phases of a delta update a kill aims at, by the log lines and the folders that mark them: the delta's
/// download, the apply into the staging folder, the two renames of the switch and the removal of the old folder,
/// the time after a switch (the next archive, the digest check) and the commit.
/// </summary>
public static class DeltaKillPhases
{
    /// <summary>The persistent folder's staging folder of delta applies.</summary>
    public const string StagingFolder = "DeltaStaging";

    /// <summary>The download of a delta archive started ("AssetBundle.from-2.zip").</summary>
    public static readonly KillPhase Download = new("delta download", 15, line => line.Contains("[下载]: 开始下载：", StringComparison.Ordinal) && line.Contains(".from-", StringComparison.Ordinal));

    /// <summary>A new folder is being built in the staging folder.</summary>
    public static readonly KillPhase Apply = new("apply", 80, OnDisk: (p, since) => AnyStaged(p, "build", since));

    /// <summary>The installed folder was renamed aside: the switch is between its renames or removing the old folder.</summary>
    public static readonly KillPhase Switch = new("switch", 3, OnDisk: (p, since) => AnyStaged(p, "old", since));

    /// <summary>An archive's new folder is in place; the pass goes on with the next archive.</summary>
    public static readonly KillPhase Switched = KillPhase.Logged("switched", "was updated by its delta from ");

    /// <summary>The digest check of the folders after the downloads.</summary>
    public static readonly KillPhase Verify = KillPhase.Logged("verify", "校验通过！");

    /// <summary>The target record was committed.</summary>
    public static readonly KillPhase Commit = KillPhase.Logged("commit", "[GameEntry]: AllAssetDownloadOver", 5);

    /// <summary>The phases a random kill aims at.</summary>
    public static readonly KillPhase[] Aimed = [Download, Apply, Switch, Switched, Verify, Commit];

    /// <summary>The phases whose log lines tell how far a run came, in order (a full archive only after a fallback).</summary>
    public static readonly KillPhase[] Tracked =
    [
        Download,
        Switched,
        new("full download", 15, line => line.Contains("[下载]: 开始下载：", StringComparison.Ordinal) && !line.Contains(".from-", StringComparison.Ordinal)),
        KillPhase.Logged("full unpack", "[GameEntry] : unzip "),
        Verify,
        Commit,
    ];

    /// <summary>
    /// The phase <paramref name="run"/> was killed in: an apply or a switch of this run by what the staging folder
    /// holds (a staging folder this run changed), else the furthest log line.
    /// </summary>
    public static string Reached(KillRun run, string persistent)
    {
        ArgumentNullException.ThrowIfNull(run);
        var staging = Path.Combine(persistent, StagingFolder);
        if (Directory.Exists(staging))
        {
            foreach (var archive in Directory.GetDirectories(staging).Order(StringComparer.Ordinal))
            {
                if (Directory.GetLastWriteTimeUtc(archive) < run.StartedUtc)
                {
                    continue;
                }

                if (Directory.Exists(Path.Combine(archive, "old")))
                {
                    return Switch.Name;
                }

                if (Directory.Exists(Path.Combine(archive, "build")))
                {
                    return Apply.Name;
                }
            }
        }

        return run.PhaseReached;
    }

    /// <summary>Whether a staging folder of one archive changed since <paramref name="since"/> (not left by an earlier run) holds <paramref name="folder"/>.</summary>
    public static bool AnyStaged(string persistent, string folder, DateTime since)
    {
        var staging = Path.Combine(persistent, StagingFolder);
        try
        {
            return Directory.Exists(staging) && Directory.GetDirectories(staging).Any(a => Directory.GetLastWriteTimeUtc(a) >= since && Directory.Exists(Path.Combine(a, folder)));
        }
        catch (DirectoryNotFoundException)
        {
            // Removed while being listed.
            return false;
        }
    }
}
