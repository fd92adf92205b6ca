/*
 * Tests ReleaseStatementCheck.Refusal without a server or an engine. Each test signs statements
 * with a throwaway StudioKey through ChannelStatements.Make, parses one as the floor (the
 * statement accepted last) where it needs one, and passes in the device time itself. Refusal
 * returns null and sets the accepted statement when all is well; otherwise it returns the reason
 * as text. Because time is an argument, expiry can be tested without waiting.
 */
using GameShell.HotPatch.Statements;
using GameShell.Publish.Signing;

namespace GameShell.Launcher.Tests.Signing;

/// <summary>The check's rules on their own: versions against the floor and the device clock.</summary>
public sealed class ReleaseStatementCheckTests
{
    private const string Record = """{"GameVer":"1.0.2","GameVerInnerCode":2}""";

    /// <summary>
    /// A fixed moment, so the times quoted in the expected refusals stay the same on every run.
    /// </summary>
    private static readonly DateTimeOffset Made = new(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Turns text into a statement for use as a floor. A parse failure throws with the reader's
    /// reason, so a badly built sample is not mistaken for a refusal.
    /// </summary>
    private static ReleaseStatement Read(string text) =>
        ReleaseStatementJson.TryRead(text, out var s, out var problem) ? s! : throw new InvalidOperationException(problem);

    /// <summary>
    /// Statements live for 30 days. With the clock at day 1 they pass, and at day 31 they have
    /// expired. With no floor, a clock ten years behind is accepted, as there is no earlier
    /// statement to measure it against.
    /// </summary>
    public static TheoryData<string, int, int, int?, string?> Cases => new()
    {
        // what, statement version, device clock in days after making, floor version (made at Made), refusal
        { "fresh and valid", 2, 1, null, null },
        { "equal to the floor (the same answer again)", 2, 1, 2, null },
        { "below the floor", 1, 1, 2, "is below version 2 accepted before" },
        { "expired by the device clock", 2, 31, null, "the statement expired at 2026-12-31T00:00:00Z (device clock 2027-01-01T00:00:00Z)" },
        { "device clock far behind, no floor: accepted", 2, -3650, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Versions_and_clock(string what, int version, int clockDays, int? floorVersion, string? refusal)
    {
        using var key = new StudioKey();
        var statementText = ChannelStatements.Make(key.Signing, "korrin_wraith", "2", Record, version, Made, TimeSpan.FromDays(30));
        // The floor differs from the tested statement in its version alone, so a refusal in these
        // rows comes from the version or the clock and not from another record.
        var floor = floorVersion is { } v ? Read(ChannelStatements.Make(key.Signing, "korrin_wraith", "2", Record, v, Made, TimeSpan.FromDays(30))) : null;

        var got = ReleaseStatementCheck.Refusal([key.Public], "korrin_wraith", Record, statementText, floor, Made + TimeSpan.FromDays(clockDays), out var accepted);

        if (refusal is null)
        {
            Assert.True(got is null, what + ": " + got);
            Assert.Equal(version, accepted!.Version);
        }
        else
        {
            Assert.True(got is not null && got.Contains(refusal, StringComparison.Ordinal), what + ": " + got);
            // A refusal must leave no accepted statement behind that a caller could store as the
            // next floor.
            Assert.Null(accepted);
        }
    }

    [Fact]
    public void A_clock_set_back_does_not_revive_a_statement_that_expired_before_the_accepted_one_was_made()
    {
        using var key = new StudioKey();
        // The stale statement runs from day 0 to day 30 and the floor was made on day 60. Both
        // carry version 5, so the version rule lets it pass, and the clock at day 0 makes it look
        // current. What remains to refuse it is that it ended before the floor was made.
        var stale = ChannelStatements.Make(key.Signing, "korrin_wraith", "2", Record, 5, Made, TimeSpan.FromDays(30));
        var floor = Read(ChannelStatements.Make(key.Signing, "korrin_wraith", "2", Record, 5, Made + TimeSpan.FromDays(60), TimeSpan.FromDays(30)));

        var got = ReleaseStatementCheck.Refusal([key.Public], "korrin_wraith", Record, stale, floor, Made, out _);

        Assert.NotNull(got);
        Assert.Contains("earlier than the statement accepted last was made", got, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_version_for_another_record_is_refused()
    {
        using var key = new StudioKey();
        // Both statements carry version 4, but for different records. An equal version is fine for
        // the same record, as the rows above show; here it would let two records share one number.
        var other = ChannelStatements.Make(key.Signing, "korrin_wraith", "3", """{"GameVer":"1.0.3"}""", 4, Made, TimeSpan.FromDays(30));
        var floor = Read(ChannelStatements.Make(key.Signing, "korrin_wraith", "2", Record, 4, Made, TimeSpan.FromDays(30)));

        var got = ReleaseStatementCheck.Refusal([key.Public], "korrin_wraith", """{"GameVer":"1.0.3"}""", other, floor, Made, out _);

        Assert.Equal("version 4 was accepted before for another record", got);
    }

    [Fact]
    public void A_floor_signed_by_a_key_no_longer_listed_does_not_hold_devices_below_the_versions_a_thief_signed()
    {
        using var leaked = new StudioKey();
        using var replacement = new StudioKey();
        // The floor carries version 1,000,000 and the new statement version 7, each signed with
        // its own key.
        var thiefs = Read(ChannelStatements.Make(leaked.Signing, "korrin_wraith", "666", """{"GameVer":"evil"}""", 1_000_000, Made, TimeSpan.FromDays(30)));
        var studio = ChannelStatements.Make(replacement.Signing, "korrin_wraith", "2", Record, 7, Made, TimeSpan.FromDays(30));

        // With the floor's key off the list, the floor no longer counts and version 7 is accepted.
        // With both keys listed, the floor holds and the same statement is refused. Taking a key
        // off the list is thus what frees a device from versions signed with it.
        Assert.Null(ReleaseStatementCheck.Refusal([replacement.Public], "korrin_wraith", Record, studio, thiefs, Made + TimeSpan.FromDays(1), out _));
        Assert.NotNull(ReleaseStatementCheck.Refusal([leaked.Public, replacement.Public], "korrin_wraith", Record, studio, thiefs, Made + TimeSpan.FromDays(1), out _));
    }
}
