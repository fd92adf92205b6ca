using GameShell.HotPatch.Statements;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;

namespace GameShell.Publish.Signing;

/// <summary>
/// Makes and stores the release statements of a server folder's channels. Every statement made for a channel
/// gets a version above every statement already stored for it, so a device that accepted one never accepts an
/// older one again; a rollback is therefore a new statement naming the old release.
/// </summary>
public sealed class ChannelStatements
{
    /// <summary>How long a statement stays valid unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    private readonly ReleaseStatementFiles _files;
    private readonly TimeProvider _clock;

    /// <summary>The statements beside the index of <paramref name="serverRoot"/>, dated by <paramref name="clock"/>.</summary>
    public ChannelStatements(string serverRoot, TimeProvider clock)
    {
        _files = new ReleaseStatementFiles(serverRoot);
        _clock = clock;
    }

    /// <summary>How long the statements made here stay valid.</summary>
    public TimeSpan Lifetime { get; init; } = DefaultLifetime;

    /// <summary>Whether any statement is stored for <paramref name="channel"/> (its devices may hold keys).</summary>
    public bool IsSigned(string channel) => _files.ReadChannel(channel).Any();

    /// <summary>The highest version stored for <paramref name="channel"/>, 0 when none. Unreadable files count as nothing.</summary>
    public long HighestVersion(string channel) =>
        _files.ReadChannel(channel)
            .Select(t => ReleaseStatementJson.TryRead(t, out var s, out _) ? s!.Version : 0)
            .DefaultIfEmpty(0)
            .Max();

    /// <summary>Signs and stores a new statement for <paramref name="release"/> on <paramref name="channel"/>, above every stored version.</summary>
    /// <returns>The statement stored.</returns>
    public ReleaseStatement Sign(SigningKey key, string channel, string release, string recordText)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = Make(key, channel, release, recordText, HighestVersion(channel) + 1, _clock.GetUtcNow(), Lifetime);
        _files.Write(channel, release, text);
        return Read(text);
    }

    /// <summary>
    /// Stores a statement made elsewhere (by pack, on the machine that holds the key) after checking that it names
    /// this channel, release and record and is above every stored version.
    /// </summary>
    /// <exception cref="ContentRefusedException">It does not fit; nothing was stored.</exception>
    public ReleaseStatement Carry(string channel, string release, string recordText, string statementText)
    {
        if (!ReleaseStatementJson.TryRead(statementText, out var statement, out var problem))
        {
            throw new ContentRefusedException("the release's statement cannot be read: " + problem);
        }

        var highest = HighestVersion(channel);
        if (statement!.Channel != channel || statement.Release != release || statement.RecordSha256 != ReleaseStatementJson.RecordDigest(recordText))
        {
            throw new ContentRefusedException($"the release's statement is for release '{statement.Release}' of channel '{statement.Channel}' or another record, not release '{release}' of '{channel}'; sign it again");
        }

        if (statement.Version <= highest)
        {
            throw new ContentRefusedException($"the release's statement has version {statement.Version}, but channel '{channel}' already has version {highest}; sign it again with the key");
        }

        if (statement.Expires <= _clock.GetUtcNow().ToUnixTimeSeconds())
        {
            throw new ContentRefusedException($"the release's statement expired at {ReleaseStatementJson.TimeText(statement.Expires)}; sign it again");
        }

        _files.Write(channel, release, statementText);
        return statement;
    }

    /// <summary>A signed statement text.</summary>
    public static string Make(SigningKey key, string channel, string release, string recordText, long version, DateTimeOffset made, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(key);
        var body = ReleaseStatementJson.WriteBody(
            channel, release, version, ReleaseStatementJson.RecordDigest(recordText), made.ToUnixTimeSeconds(), (made + lifetime).ToUnixTimeSeconds());
        return ReleaseStatementJson.Write(body, key.Id, key.Sign(body));
    }

    private static ReleaseStatement Read(string text) =>
        ReleaseStatementJson.TryRead(text, out var s, out var problem) ? s! : throw new InvalidOperationException("a statement just made is unreadable: " + problem);
}
