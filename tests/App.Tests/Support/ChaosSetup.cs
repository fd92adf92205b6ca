using GameShell.Publish.Records;

namespace GameShell.App.Tests.Support;

/// <summary>What a <see cref="ChaosCampaign"/> runs against, aims its kills at and accepts after a restart.</summary>
public sealed class ChaosSetup
{
    /// <summary>The releases a run may show, newest first; the files of none of them is a mixture.</summary>
    public required IReadOnlyList<ChaosRelease> Releases { get; init; }

    /// <summary>The release an online restart must end in.</summary>
    public required int Target { get; init; }

    /// <summary>Writes a settings file into the folder: with the hot-patch service (true) or without it (false).</summary>
    public required Func<TempFolder, bool, string> WriteSettings { get; init; }

    /// <summary>The environment every run gets.</summary>
    public required IReadOnlyDictionary<string, string> Environment { get; init; }

    /// <summary>The phases a kill aims at (or, one time in as many, at any time).</summary>
    public required IReadOnlyList<KillPhase> Aimed { get; init; }

    /// <summary>The phases whose log lines tell how far a killed run came, in order.</summary>
    public IReadOnlyList<KillPhase> Tracked { get; init; } = KillRun.Phases;

    /// <summary>
    /// Puts the install a round of kills starts from into the persistent folder; when null, the persistent folder is
    /// left as the last restart left it or, one time in three, removed (a fresh install).
    /// </summary>
    public Action<string>? PrepareRound { get; init; }

    /// <summary>The phase a killed run was killed in, from the run and the persistent folder.</summary>
    public Func<KillRun, string, string> Reached { get; init; } = (run, _) => run.PhaseReached;

    /// <summary>Full updates from release 1 to release 2, from a fresh install or from what a kill left.</summary>
    public static ChaosSetup FullUpdates(ReleaseServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new ChaosSetup
        {
            Releases =
            [
                new ChaosRelease(2, VersionRecordJson.Read(server.Release2RecordText), "2"),
                new ChaosRelease(1, VersionRecordJson.ReadFile(AppBuild.Release1Record), "1"),
            ],
            Target = 2,
            WriteSettings = (folder, up) => server.WriteSettings(folder, up),
            Environment = server.Environment,
            Aimed = KillRun.Phases,
        };
    }

    /// <summary>Delta updates from an install of release 2 to release 3; every round starts from that install.</summary>
    public static ChaosSetup DeltaUpdates(DeltaReleaseServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new ChaosSetup
        {
            // Release 3 ships release 2's code.
            Releases = [new ChaosRelease(3, server.Release3, "2"), new ChaosRelease(2, server.Release2, "2"), new ChaosRelease(1, server.Release1, "1")],
            Target = 3,
            WriteSettings = server.WriteSettings,
            Environment = server.Environment,
            Aimed = DeltaKillPhases.Aimed,
            Tracked = DeltaKillPhases.Tracked,
            PrepareRound = server.PutRelease2At,
            Reached = DeltaKillPhases.Reached,
        };
    }
}
