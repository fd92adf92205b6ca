/*
 * Creates, renews and reports the signed release statements that accompany a channel's releases,
 * and prints the public half of the signing key. Pack writes a statement file beside the record
 * through SignPacked; publish passes a callback that signs afresh or carries that packed file;
 * promote, rollback and resign go through SignForChannel. LoadKey returns null when no key is
 * given, and the callers then decide whether an unsigned change is allowed. A channel that already
 * carries statements refuses such a change with the bad-credentials exit code. Statements are
 * dated by Clock and last for the checked number of days.
 */
using System.CommandLine;
using System.Globalization;
using GameShell.HotPatch.Statements;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;
using GameShell.Publish.Signing;
using Spectre.Console;

namespace GameShell.Publish.Cli;

// Release statements: the commands that change what a channel's players receive sign a new statement for it
// when a signing key is given; a channel that already carries statements is never changed without one.
public sealed partial class PublishCli
{
    /// <summary>File name of the statement pack writes beside the record.</summary>
    public const string StatementFileName = "HotUpdateConfig.statement.json";

    /// <summary>The clock statements are dated by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// One instance belongs to one command: AddTo registers its options, and the action must read
    /// them from the same instance.
    /// </summary>
    private sealed class SigningOptions
    {
        public Option<string?> KeyFile { get; } = new("--signing-key-file")
        {
            Description = $"file holding the studio's signing key (or {SigningKey.KeyFileVariable}, or the key itself in {SigningKey.KeyVariable}; never on the command line)",
        };

        /// <summary>
        /// The default is taken from ChannelStatements, while the help text spells out 30, so the
        /// two have to be changed together.
        /// </summary>
        public Option<int> Days { get; } = new("--statement-days")
        {
            Description = "days the statement stays valid (default 30)",
            DefaultValueFactory = _ => (int)ChannelStatements.DefaultLifetime.TotalDays,
        };

        public void AddTo(Command command)
        {
            command.Options.Add(KeyFile);
            command.Options.Add(Days);
        }
    }

    /// <summary>
    /// Null means that no key was given, which is not an error at this point. A returned key
    /// belongs to the caller, who disposes it.
    /// </summary>
    private SigningKey? LoadKey(ParseResult parse, SigningOptions options) =>
        SigningKey.Load(parse.GetValue(options.KeyFile), _environment);

    /// <summary>
    /// Lifetime is evaluated here, so a bad --statement-days is refused even when no key is given
    /// and nothing would be signed.
    /// </summary>
    private ChannelStatements Statements(string server, ParseResult parse, SigningOptions options) =>
        new(server, Clock) { Lifetime = Lifetime(parse, options) };

    private static TimeSpan Lifetime(ParseResult parse, SigningOptions options)
    {
        var days = parse.GetValue(options.Days);
        // Both ends are allowed: 1 and 3650 pass, 0 and 3651 are refused.
        if (days is < 1 or > 3650)
        {
            throw new ContentRefusedException($"--statement-days {days.ToString(CultureInfo.InvariantCulture)} is not 1 to 3650");
        }

        return TimeSpan.FromDays(days);
    }

    // pack: with a key, a statement for --channel goes beside the record, one version above the previous release's.
    // The key and channel are checked before anything is packed.
    private static void CheckPackSigning(SigningKey? key, string? channel)
    {
        // Without a key any channel value passes, because pack may use --channel just to pick
        // delta sources. With a key, a null, empty or non-plain channel is refused.
        if (key is not null && (string.IsNullOrEmpty(channel) || !ReleaseName.IsPlain(channel)))
        {
            throw new ContentRefusedException("signing needs --channel, the channel code the statement is for");
        }
    }

    /// <summary>
    /// Runs after packing, because it reads the record the packer wrote. CheckPackSigning has
    /// already ensured a channel when there is a key, so in pack the early return means that no key
    /// was given.
    /// </summary>
    private void SignPacked(ParseResult parse, SigningOptions options, SigningKey? key, string? channel, PackResult result, string? previousPath)
    {
        if (key is null || channel is null)
        {
            return;
        }

        // Zero stands for no earlier statement, which makes the first one version 1. If the
        // previous release folder holds version 4 for this channel, the new one gets 5.
        long previousVersion = 0;
        // Only a folder can supply an earlier statement; when --previous names a record file,
        // numbering starts at 1.
        var previousStatement = previousPath is not null && Directory.Exists(previousPath) ? Path.Combine(previousPath, StatementFileName) : null;
        // Versions are counted per channel, so a statement made for another channel is passed
        // over, as is one that TryRead cannot read.
        if (previousStatement is not null && File.Exists(previousStatement)
            && ReleaseStatementJson.TryRead(File.ReadAllText(previousStatement), out var earlier, out _) && earlier!.Channel == channel)
        {
            previousVersion = earlier.Version;
        }

        var record = VersionRecordJson.ReadFile(result.RecordPath);
        // What gets signed is the compact rewriting of the record, not the bytes of the file, so a
        // change in what Write produces changes the signed text.
        var recordText = VersionRecordJson.Write(record, indented: false);
        // The inner code is also the id publish uses when --release is omitted, so the statement
        // names the release as it will be published by default.
        var release = record.GameVerInnerCode.ToString(CultureInfo.InvariantCulture);
        var text = ChannelStatements.Make(key, channel, release, recordText, previousVersion + 1, Clock.GetUtcNow(), Lifetime(parse, options));
        var path = Path.Combine(Path.GetDirectoryName(result.RecordPath)!, StatementFileName);
        // Writing to a temporary name and then moving means an interrupted write cannot leave half
        // a statement under the final name.
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
        _console.WriteLine($"statement: channel {channel}, release {release}, version {(previousVersion + 1).ToString(CultureInfo.InvariantCulture)}, key {key.Id}");
    }

    // publish: called after the record is stored and before the index points at it.
    private Action<string, string> SignPublished(ParseResult parse, SigningOptions options, SigningKey? key, string server, string channel, string releaseDir)
    {
        // Built now rather than inside the callback, so an invalid --statement-days is refused
        // before the publisher starts its work.
        var statements = Statements(server, parse, options);
        return (release, recordText) => SignPublished(statements, key, channel, releaseDir, release, recordText);
    }

    /// <summary>
    /// Chooses the statement in a fixed order: a given key signs a new one and any packed file is
    /// ignored; without a key a packed statement is carried over; with neither, a signed channel
    /// refuses the release. An unsigned channel with neither goes on without a statement, and made
    /// stays null.
    /// </summary>
    private void SignPublished(ChannelStatements statements, SigningKey? key, string channel, string releaseDir, string release, string recordText)
    {
        var packed = Path.Combine(releaseDir, StatementFileName);
        ReleaseStatement? made = null;
        if (key is not null)
        {
            made = statements.Sign(key, channel, release, recordText);
        }
        else if (File.Exists(packed))
        {
            made = statements.Carry(channel, release, recordText, File.ReadAllText(packed));
        }
        else if (statements.IsSigned(channel))
        {
            // Throwing from the callback ends the publish before the index names the release, so
            // players keep what they had.
            throw new ContentRefusedException($"channel '{channel}' carries signed statements: give the signing key or publish a release packed with one") { ExitCode = PublishExitCodes.BadCredentials };
        }

        Report(made);
    }

    // promote, rollback, resign: a new statement for the release the channel's players are about to receive.
    private void SignForChannel(ParseResult parse, SigningOptions options, string server, string channel, string? release)
    {
        // Three outcomes are possible: with a key a new statement is made; without one an unsigned
        // channel returns quietly and the caller goes on; without one a signed channel throws,
        // which stops the caller before its index change.
        var statements = Statements(server, parse, options);
        using var key = LoadKey(parse, options);
        if (key is null)
        {
            if (statements.IsSigned(channel))
            {
                throw new ContentRefusedException($"channel '{channel}' carries signed statements: give the signing key, or its devices refuse what it would receive") { ExitCode = PublishExitCodes.BadCredentials };
            }

            return;
        }

        if (release is null)
        {
            throw new ContentRefusedException($"channel '{channel}' has no release to sign");
        }

        // The text comes from the record stored on the server, not from a release folder, so the
        // statement covers what the store holds for this release.
        var recordText = File.ReadAllText(new ReleaseStore(server).RecordPath(release));
        Report(statements.Sign(key, channel, release, recordText));
    }

    /// <summary>
    /// Accepts null and prints nothing, so callers can pass their result without testing it.
    /// </summary>
    private void Report(ReleaseStatement? statement)
    {
        if (statement is not null)
        {
            _console.WriteLine($"statement: channel {statement.Channel}, release {statement.Release}, version {statement.Version.ToString(CultureInfo.InvariantCulture)}, key {statement.KeyId}, expires {ReleaseStatementJson.TimeText(statement.Expires)}");
        }
    }

    // What the channel's players receive after a rollback: the current release when a rollout is staged, else the one before it.
    private static string? AfterRollback(ReleaseStore store, string channel) =>
        store.ReadIndex().Channels.TryGetValue(channel, out var releases)
            ? releases.Staged is not null ? releases.Current : releases.History.Count >= 2 ? releases.History[^2] : null
            : null;

    /// <summary>
    /// Null covers both an unknown channel and a channel with no rollout under way.
    /// </summary>
    private static string? Staged(ReleaseStore store, string channel) =>
        store.ReadIndex().Channels.TryGetValue(channel, out var releases) ? releases.Staged?.Release : null;

    /// <summary>
    /// Leaves the index alone: it renews statements for the releases the channel already names.
    /// </summary>
    private Command ResignCommand()
    {
        var server = new Option<string>("--server") { Description = "patch server folder", Required = true };
        var channel = new Option<string>("--channel") { Description = "channel code", Required = true };
        var signing = new SigningOptions();
        var command = new Command("resign", "sign fresh statements for the channel's current and staged releases (before the old ones expire)") { server, channel };
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            var store = new ReleaseStore(parse.GetRequiredValue(server));
            var code = parse.GetRequiredValue(channel);
            // Loaded only to prove that a key exists, then disposed; SignForChannel loads it again
            // for each release. Without this test, an unsigned channel and no key would end in
            // success with nothing signed.
            using (var key = LoadKey(parse, signing))
            {
                if (key is null)
                {
                    throw new ContentRefusedException($"resign needs the signing key: --signing-key-file, {SigningKey.KeyFileVariable} or {SigningKey.KeyVariable}") { ExitCode = PublishExitCodes.BadCredentials };
                }
            }

            var index = store.ReadIndex();
            if (!index.Channels.TryGetValue(code, out var releases) || releases.Current is null)
            {
                throw new ContentRefusedException($"channel '{code}' has no current release");
            }

            // Current comes first, then staged. OfType drops a missing staged release and Distinct
            // drops a repeated id: current 102 with staged 103 signs two, current 102 alone signs
            // one.
            foreach (var release in new[] { releases.Current, releases.Staged?.Release }.OfType<string>().Distinct(StringComparer.Ordinal))
            {
                SignForChannel(parse, signing, store.Root, code, release);
            }
        }));
        return command;
    }

    /// <summary>
    /// Prints two lines, the public key and its id, to the invocation's output, so a writer passed
    /// to Run receives them.
    /// </summary>
    private Command PublicKeyCommand()
    {
        var signing = new SigningOptions();
        var command = new Command("public-key", "print the public key (for the app's setting signing.publicKeys) and the key id of the signing key");
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            // A missing key is refused here because there is nothing to print without one; the key
            // is disposed when the action ends.
            using var key = LoadKey(parse, signing)
                ?? throw new ContentRefusedException($"no signing key: --signing-key-file, {SigningKey.KeyFileVariable} or {SigningKey.KeyVariable}") { ExitCode = PublishExitCodes.BadCredentials };
            // Plain output: the console would fold the long key at the terminal's width.
            var output = parse.InvocationConfiguration.Output;
            output.WriteLine(key.PublicKey);
            output.WriteLine("key id " + key.Id);
        }));
        return command;
    }
}
