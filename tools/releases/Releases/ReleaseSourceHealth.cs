namespace GameShell.PatchServer.Releases;

/// <summary>The state of a release source as the health endpoint reports it (lower camel case JSON).</summary>
/// <param name="Status">"ok" (answers are current), "stale" (answering from the last good snapshot) or "empty" (nothing to answer from).</param>
/// <param name="Source">What is read, for example "bucket releases at http://127.0.0.1:7480".</param>
/// <param name="SnapshotAt">When the snapshot in use was read (UTC), null when there is none or for a folder.</param>
/// <param name="LastCheckAt">When the source was last checked (UTC), null for a folder.</param>
/// <param name="Problem">Why the answers are not current, or null.</param>
public sealed record ReleaseSourceHealth(string Status, string Source, DateTimeOffset? SnapshotAt, DateTimeOffset? LastCheckAt, string? Problem)
{
    /// <summary>Whether a balancer should send queries here: there is something to answer from.</summary>
    public bool CanAnswer => Status != "empty";
}
