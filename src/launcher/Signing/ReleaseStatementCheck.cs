using System.Globalization;
using GameShell.HotPatch.Statements;

namespace GameShell.Launcher;

/// <summary>
/// Judges a target record and the statement the service carried with it against the studio's keys, the
/// device's channel, the statement accepted last and the clock. Pure: no files, no log.
/// </summary>
public static class ReleaseStatementCheck
{
    /// <summary>Why the target must be refused, or null when it is accepted (then <paramref name="accepted"/> is set).</summary>
    /// <param name="keys">The studio's listed keys (not empty).</param>
    /// <param name="channel">The device's channel code, as sent in the query.</param>
    /// <param name="recordText">The target record's JSON text exactly as the service sent it.</param>
    /// <param name="statementText">The statement member of the answer (empty when absent).</param>
    /// <param name="floor">The statement accepted with the installed record, or null; ignored when it is for another channel or by a key no longer listed.</param>
    /// <param name="now">The device's clock.</param>
    /// <param name="accepted">The statement read, when accepted.</param>
    public static string? Refusal(
        IReadOnlyList<StatementKey> keys, string channel, string recordText, string statementText, ReleaseStatement? floor, DateTimeOffset now, out ReleaseStatement? accepted)
    {
        ArgumentNullException.ThrowIfNull(keys);
        accepted = null;
        if (string.IsNullOrEmpty(statementText))
        {
            return "the answer carries no release statement, and this device accepts only signed releases";
        }

        if (!ReleaseStatementJson.TryRead(statementText, out var read, out var problem))
        {
            return problem;
        }

        var statement = read!;
        var key = keys.FirstOrDefault(k => k.Id == statement.KeyId);
        if (key is null)
        {
            return "the statement is signed by key " + statement.KeyId + ", which is not one of the studio's listed keys";
        }

        if (!key.Verifies(statement))
        {
            return "the statement's signature does not verify with key " + key.Id;
        }

        if (statement.Channel != channel)
        {
            return "the statement is for channel " + statement.Channel + ", not this device's channel " + channel;
        }

        var digest = ReleaseStatementJson.RecordDigest(recordText);
        if (statement.RecordSha256 != digest)
        {
            return "the record is not the one the statement signed (record SHA-256 " + digest + ", signed " + statement.RecordSha256 + ")";
        }

        // The floor counts only while its key is trusted: a key dropped from the list after a leak must not keep
        // devices below versions its thief signed.
        if (floor is not null && (floor.Channel != channel || !keys.Any(k => k.Id == floor.KeyId)))
        {
            floor = null;
        }

        if (floor is not null)
        {
            if (statement.Version < floor.Version)
            {
                return Invariant($"the statement's version {statement.Version} is below version {floor.Version} accepted before (a replayed older release)");
            }

            if (statement.Version == floor.Version && (statement.RecordSha256 != floor.RecordSha256 || statement.Release != floor.Release))
            {
                return Invariant($"version {statement.Version} was accepted before for another record");
            }
        }

        // A clock set back cannot revive a statement that had expired before the one accepted last was made.
        var deviceTime = now.ToUnixTimeSeconds();
        var effective = floor is not null ? Math.Max(deviceTime, floor.Made) : deviceTime;
        if (effective >= statement.Expires)
        {
            return "the statement expired at " + ReleaseStatementJson.TimeText(statement.Expires) + " (device clock " + ReleaseStatementJson.TimeText(deviceTime)
                + (effective != deviceTime ? ", earlier than the statement accepted last was made" : string.Empty) + ")";
        }

        accepted = statement;
        return null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
