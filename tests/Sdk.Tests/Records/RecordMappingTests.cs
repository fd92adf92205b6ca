/*
 * Checks how RecordMapper.TryDecode fills typed records from JSON text. A missing member keeps the
 * record's default, an explicit null clears a reference field, and a member of the wrong kind
 * fails the whole decode with a cause that names it. Success does not promise a record, since
 * empty text succeeds and yields null.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Records;

public sealed class RecordMappingTests
{
    [Fact]
    public void Missing_members_keep_defaults_with_an_all_default_nested_record_and_an_empty_list()
    {
        Assert.True(RecordMapper.TryDecode<VeltoSDKRanking>("{}", out var ranking, out _));

        // "{}" names neither member, so the nested record and the list come from the record's own
        // defaults and are not null.
        Assert.NotNull(ranking!.userInfo);
        Assert.Null(ranking.userInfo.uid);
        Assert.Equal(0, ranking.userInfo.rank);
        Assert.NotNull(ranking.rankList);
        Assert.Empty(ranking.rankList);
    }

    [Fact]
    public void Null_members_leave_texts_nested_records_and_lists_absent()
    {
        // An explicit null is not the same as a missing member: here it leaves the list null
        // instead of empty.
        Assert.True(RecordMapper.TryDecode<VeltoInviteBonusCategory>("""{"total":1,"bonusList":null,"category":null}""", out var category, out _));

        Assert.Null(category!.bonusList);
        Assert.Null(category.category);
    }

    [Fact]
    public void Empty_text_yields_no_record_and_is_no_failure()
    {
        // The result is true while record and cause are both null, so a caller has to check the
        // record as well.
        Assert.True(RecordMapper.TryDecode<VeltoSDKError>(string.Empty, out var error, out var cause));
        Assert.Null(error);
        Assert.Null(cause);
    }

    /// <summary>
    /// Kinds are not converted: the integer 1 and the text "true" are both refused for a boolean
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{"accept":1}""", "member 'accept' must be a boolean, not an integer")]
    [InlineData("""{"accept":"true"}""", "member 'accept' must be a boolean, not text")]
    [InlineData("""{"inviteId":{}}""", "member 'inviteId' must be text or null, not an object")]
    [InlineData("""{"inviteId":[]}""", "member 'inviteId' must be text or null, not an array")]
    [InlineData("""{"inviteId":true}""", "member 'inviteId' must be text or null, not a boolean")]
    public void A_member_of_the_wrong_kind_fails_with_its_name(string json, string cause)
    {
        Assert.False(RecordMapper.TryDecode<VeltoInviteBonus>(json, out var bonus, out var error));
        Assert.Null(bonus);
        Assert.Equal(cause, error);
    }

    [Fact]
    public void Heartbeat_and_campaign_records_map_their_64_bit_and_enumeration_fields()
    {
        // 5000000000 does not fit in 32 bits. 9007199254740993 is 2^53 + 1, which a double cannot
        // hold, so it only survives if it is never passed through one.
        Assert.True(RecordMapper.TryDecode<VeltoSDKRealnameHeartBeat>("""{"totalTime_ms":5000000000,"totalTimeIdCard_ms":-1,"status":1}""", out var beat, out _));
        Assert.True(RecordMapper.TryDecode<VeltoAppSharedCampaignInfo>("""{"campaignType":1,"name":"n","startTime":1,"endTime":9007199254740993}""", out var campaign, out _));

        Assert.Equal((5000000000L, -1L, VeltoSDKRealnameHeartBeatStatus.addictionPrevent), (beat!.totalTime_ms, beat.totalTimeIdCard_ms, beat.status));
        Assert.Equal((VeltoAppSharedCampaignType.invite, 9007199254740993L), (campaign!.campaignType, campaign.endTime));
    }

    /// <summary>
    /// A null expectation means the decode fails. A number written with a fraction or exponent is
    /// accepted when its value is whole, so 1e3 gives 1000, while 2.5, the out-of-range 1e20 and
    /// quoted digits are refused.
    /// </summary>
    [Theory]
    [InlineData("5", 5L)]
    [InlineData("5.0", 5L)]
    [InlineData("1e3", 1000L)]
    [InlineData("-0.0", 0L)]
    [InlineData("9007199254740992.0", 9007199254740992L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("2.5", null)]
    [InlineData("1e20", null)]
    [InlineData("\"5\"", null)]
    public void Whole_numbers_map_to_integer_fields_also_when_written_with_a_fraction_of_zero(string json, long? expected)
    {
        var decoded = RecordMapper.TryDecode<VeltoSDKCloudCache>("{\"fileVersion\":" + json + "}", out var cache, out _);

        Assert.Equal(expected is not null, decoded);
        // After a failed decode the record is null, so the ?. gives null and matches the row.
        Assert.Equal(expected, cache?.fileVersion);
    }
}
