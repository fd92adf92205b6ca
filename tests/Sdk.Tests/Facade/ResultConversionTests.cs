/*
 * Covers how the facade turns the text or plain value of a Java call into a C# result. Each test
 * uses its own FacadeHost and, mostly, overrides one plugin method with a chosen answer before
 * calling the matching facade method. The cases separate null, empty, unreadable and wrongly
 * shaped answers, because maps, tokens, heart beats and campaigns treat them differently. Two
 * tests use the emulator's own answers instead, and one of these has to go through init and login
 * first.
 */
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

[Collection(ReceiverSerialGroup.Name)]
public sealed class ResultConversionTests
{
    private const string V = "com.velto.VeltoBramblePlugin";

    [Fact]
    public void CpParams_of_an_object_become_a_map_of_generic_values()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Override(V, "getCpParams", _ => "{\"SHOW_GIFT\":\"1\",\"n\":2,\"nested\":{\"on\":true}}");

        var map = facade.Sdk.getCpParams();

        Assert.NotNull(map);
        // Keys are compared as a sequence, so the map has to keep the order of the JSON text.
        Assert.Equal(["SHOW_GIFT", "n", "nested"], map.Keys);
        Assert.Equal("1", map["SHOW_GIFT"]);
        // A JSON whole number arrives as a long, so the expected value must be 2L; an int 2 boxed
        // as object would not be equal.
        Assert.Equal(2L, map["n"]);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(map["nested"])["on"]);
    }

    [Fact]
    public void CpParams_absent_is_an_empty_map_an_empty_object_too_and_unreadable_text_no_map()
    {
        using var facade = new FacadeHost();

        // A null answer means "no parameters" and gives an empty map, whereas the empty string
        // further down counts as unreadable text and gives null. Callers therefore have to handle
        // both outcomes.
        facade.Bridge.Override(V, "getCpParams", _ => null);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(facade.Sdk.getCpParams()));

        facade.Bridge.Override(V, "getCpParams", _ => "{}");
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(facade.Sdk.getCpParams()));

        // This is not JSON at all, and the result is null rather than an exception.
        facade.Bridge.Override(V, "getCpParams", _ => "SHOW_GIFT=1");
        Assert.Null(facade.Sdk.getCpParams());

        facade.Bridge.Override(V, "getCpParams", _ => string.Empty);
        Assert.Null(facade.Sdk.getCpParams());
    }

    /// <summary>
    /// These texts parse as JSON, but as an array, a number and a string. Unlike unreadable text,
    /// which yields null, they make the conversion throw.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    public void Map_answers_that_are_JSON_but_not_an_object_are_a_type_error(string answer)
    {
        using var facade = new FacadeHost();
        facade.Bridge.Override(V, "getCpParams", _ => answer);
        facade.Bridge.Override(V, "getSDKInfoByJson", _ => answer);

        Assert.Throws<InvalidCastException>(() => facade.Sdk.getCpParams());
        Assert.Throws<InvalidCastException>(() => facade.Sdk.getSDKInfo());
        // The native handles must be released even though both calls ended in an exception.
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Emulator_cp_params_and_sdk_info_arrive_as_maps()
    {
        using var facade = new FacadeHost();

        Assert.Equal("1", facade.Sdk.getCpParams()!["SHOW_AMAZON_GIFT"]);
        Assert.NotNull(facade.Sdk.getSDKInfo());
    }

    [Fact]
    public void Access_token_absent_or_empty_is_no_record_and_an_empty_object_a_default_record()
    {
        using var facade = new FacadeHost();

        // For the token, null and empty text both mean no record, unlike the map above, where null
        // becomes an empty map. Only a real object, even one without members, creates a record,
        // and its fields then stay null.
        facade.Bridge.Override(V, "currentAccessToken", _ => null);
        Assert.Null(facade.Sdk.currentAccessToken());

        facade.Bridge.Override(V, "currentAccessToken", _ => string.Empty);
        Assert.Null(facade.Sdk.currentAccessToken());

        facade.Bridge.Override(V, "currentAccessToken", _ => "{}");
        var token = facade.Sdk.currentAccessToken();
        Assert.NotNull(token);
        Assert.Null(token.accountID);
        Assert.Null(token.sessionToken);
    }

    [Fact]
    public void Access_token_after_login_is_read_and_logged_without_its_session_token()
    {
        using var facade = new FacadeHost();
        // Answers arrive as messages, so each request needs a Deliver before the next step.
        // Without the second one the login would not have been answered when the token is read.
        facade.Sdk.init(null, null);
        facade.Deliver();
        facade.Sdk.login(null, null);
        facade.Deliver();
        // Removes the start-up and login lines, so that Assert.Single below sees just the line of
        // the token call.
        facade.Host.Memory.Clear();

        var token = facade.Sdk.currentAccessToken();

        Assert.NotNull(token);
        Assert.Equal("100000001", token.accountID);
        // The caller gets the full session token; only the logged line leaves it out.
        Assert.Equal("desktop-session-token", token.sessionToken);
        var line = Assert.Single(facade.Messages);
        Assert.Contains("100000001", line, StringComparison.Ordinal);
        Assert.DoesNotContain("desktop-session-token", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Heart_beat_is_read_into_its_record_and_null_is_no_record()
    {
        using var facade = new FacadeHost();

        // The status number 1 must be read as the enum member addictionPrevent, and both times as
        // long values.
        facade.Bridge.Override(V, "getRealnameHeartBeat", _ => "{\"totalTime_ms\":60000,\"totalTimeIdCard_ms\":5,\"status\":1}");
        var beat = facade.Sdk.getRealnameHeartBeat();
        Assert.NotNull(beat);
        Assert.Equal((60000L, 5L, VeltoSDKRealnameHeartBeatStatus.addictionPrevent), (beat.totalTime_ms, beat.totalTimeIdCard_ms, beat.status));

        facade.Bridge.Override(V, "getRealnameHeartBeat", _ => null);
        Assert.Null(facade.Sdk.getRealnameHeartBeat());
    }

    [Fact]
    public void Record_text_the_mapping_cannot_read_is_no_record_with_an_error_line()
    {
        using var facade = new FacadeHost();
        // The JSON is well formed, but a word stands where a number is needed. The caller gets
        // null, and the error entry naming the method is the only sign of the failure.
        facade.Bridge.Override(V, "getRealnameHeartBeat", _ => "{\"totalTime_ms\":\"soon\"}");

        Assert.Null(facade.Sdk.getRealnameHeartBeat());
        Assert.Contains(facade.Host.Memory.Entries, e => e.Level == Bramble.Logging.LogLevel.Error && e.Message.Contains("getRealnameHeartBeat", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Campaign_absent_is_the_default_record_of_its_kind_and_empty_text_no_record(bool invited)
    {
        using var facade = new FacadeHost();
        var method = invited ? "getInvitedCampaignInfo" : "getSharedCampaignInfo";
        // Picks the getter for the current row, so the same three answers are checked against both
        // campaign kinds.
        VeltoAppSharedCampaignInfo? Read() => invited ? facade.Sdk.getInvitedCampaignInfo() : facade.Sdk.getSharedCampaignInfo();

        facade.Bridge.Override(V, method, _ => null);
        var fallback = Read();
        Assert.NotNull(fallback);
        // For a null answer the type follows the getter that was called, and the name is the
        // literal "unkonwn". The spelling is part of the expected value, so correcting it here
        // alone breaks the test.
        Assert.Equal(
            (invited ? VeltoAppSharedCampaignType.invite : VeltoAppSharedCampaignType.share, "unkonwn", 0L, 0L),
            (fallback.campaignType, fallback.name, fallback.startTime, fallback.endTime));

        facade.Bridge.Override(V, method, _ => string.Empty);
        Assert.Null(Read());

        // Type 1 is invite in both rows. In the shared row this shows that the type comes from the
        // text and not from the getter.
        facade.Bridge.Override(V, method, _ => "{\"campaignType\":1,\"name\":\"spring\",\"startTime\":10,\"endTime\":20}");
        var read = Read();
        Assert.NotNull(read);
        Assert.Equal((VeltoAppSharedCampaignType.invite, "spring", 10L, 20L), (read.campaignType, read.name, read.startTime, read.endTime));
    }

    [Fact]
    public void Plain_results_are_the_Java_values_themselves()
    {
        using var facade = new FacadeHost();
        // No JSON is involved here: the long, the bool and the strings pass through unchanged, and
        // a null string stays null instead of becoming empty.
        facade.Bridge.Override(V, "getTotalOnlineTime", _ => 7_200_000L);
        facade.Bridge.Override(V, "isUserNotificationEnable", _ => true);
        facade.Bridge.Override(V, "getPuid", _ => null);
        facade.Bridge.Override(V, "getCgi", _ => "cgi-77");

        Assert.Equal(7_200_000L, facade.Sdk.getTotalOnlineTime());
        Assert.True(facade.Sdk.isUserNotificationEnable());
        Assert.Null(facade.Sdk.getPuid());
        Assert.Equal("cgi-77", facade.Sdk.getCgi());
    }
}
