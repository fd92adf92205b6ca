using System.Text.Json.Nodes;
using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

public sealed class StartupAndLoginTests
{
    private static readonly string[] DeviceFactCalls = ["getPuid", "getCgi", "getVersionCode", "getAppDistributor", "getRegion", "getVersion"];

    [Theory]
    [InlineData("{}", "sdkInitSuccess", null)]
    [InlineData("""{ "startup": { "succeeds": false, "error": { "clientCode": 7, "clientMessage": "no network" } } }""", "sdkInitFailed", "no network")]
    public void Start_up_answers_success_or_failure_as_the_profile_says(string profile, string expected, string? clientMessage)
    {
        using var rig = new Rig(Rig.Profile(profile));

        rig.Sdk("init", JavaValue.Of("1.0"));
        var answer = rig.RunUntilReceived(expected);

        Assert.Equal(expected == "sdkInitSuccess", rig.Emulator.IsStarted);
        if (clientMessage is not null)
        {
            var error = JsonNode.Parse(answer.Payload)!.AsObject();
            Assert.Equal(clientMessage, (string?)error["clientMessage"]);
            Assert.Equal(7, (int?)error["clientCode"]);
        }

        rig.Host.Steps(30);
        Assert.Single(rig.Receiver.Messages, m => m.Handler.StartsWith("sdkInit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_that_needs_retries_fails_the_given_number_of_times_then_succeeds()
    {
        using var rig = new Rig(Rig.Profile("""{ "startup": { "failuresBeforeSuccess": 2 } }"""));

        for (var attempt = 0; attempt < 3; attempt++)
        {
            rig.Sdk("init", JavaValue.NullString);
            rig.Host.RunUntil(() => rig.Receiver.Messages.Count > attempt, 100);
        }

        Assert.Equal(["sdkInitFailed", "sdkInitFailed", "sdkInitSuccess"], rig.Receiver.Handlers);
        Assert.True(rig.Emulator.IsStarted);
    }

    [Fact]
    public void Login_answers_sdkLoginSuccess_with_the_token_json_and_its_linked_accounts()
    {
        var profile = Rig.Profile("""
            { "login": { "token": { "accountID": "42", "sessionToken": "s-42", "linkedAccounts": [1, 5], "currentNickName": "Mei" } } }
            """);
        using var rig = new Rig(profile);
        rig.Start();

        rig.Sdk("login");
        var token = JsonNode.Parse(rig.RunUntilReceived("sdkLoginSuccess").Payload)!.AsObject();

        Assert.Equal(["accountID", "sessionToken", "linkedAccount", "lastLoginTimestamp", "currentNickName"], token.Select(m => m.Key));
        Assert.Equal("s-42", (string?)token["sessionToken"]);
        Assert.Equal("42", (string?)token["accountID"]);
        Assert.Equal([1, 5], token["linkedAccount"]!["accounts"]!.AsArray().Select(a => (int)a!["accountType"]!));

        // The SDK now reports the session: the token reads back and verifies.
        Assert.Equal(token.ToJsonString(), JsonNode.Parse(rig.SdkString("currentAccessToken")!)!.ToJsonString());
        rig.Sdk("verifySessionToken", JavaValue.Of("s-42"));
        rig.Sdk("verifySessionToken", JavaValue.Of("forged"));
        rig.RunUntilReceived("verifySessionTokenFailed");
        Assert.Equal(["sdkLoginSuccess", "verifySessionTokenSuccess", "verifySessionTokenFailed"], rig.Receiver.Handlers.Where(h => h != "sdkLog"));
    }

    [Theory]
    [InlineData("{}", false, "sdk not started")]
    [InlineData("""{ "login": { "succeeds": false, "error": { "clientMessage": "banned" } } }""", true, "banned")]
    public void Login_fails_before_start_up_or_when_the_profile_says_so(string profile, bool start, string clientMessage)
    {
        using var rig = new Rig(Rig.Profile(profile));
        if (start)
        {
            rig.Start();
        }

        rig.Sdk("login");
        var failed = rig.RunUntilReceived("sdkLoginFailed");

        Assert.Equal(clientMessage, (string?)JsonNode.Parse(failed.Payload)!["clientMessage"]);
        Assert.Null(rig.SdkString("currentAccessToken"));
    }

    [Fact]
    public void Visitor_login_uses_the_visitor_token_and_linking_adds_an_account_type()
    {
        var profile = Rig.Profile("""{ "login": { "visitorToken": { "accountID": "v1", "sessionToken": "vs", "linkedAccounts": [8] } } }""");
        using var rig = new Rig(profile);
        rig.Start();

        rig.Sdk("loginWithVisitor", JavaValue.Of((string?)null));
        rig.RunUntilReceived("sdkLoginVisitorSuccess");
        var cls = rig.Bridge.OpenClass(JavaClasses.UiCorePlugin);
        Assert.True(rig.Bridge.CallStaticBoolean(cls, "isAccountOnlyTourist"));
        rig.Sdk("linkFacebook");
        rig.RunUntilReceived("sdkLinkFacebookSuccess");
        Assert.False(rig.Bridge.CallStaticBoolean(cls, "isAccountOnlyTourist"));
        rig.Bridge.ReleaseClass(cls);

        Assert.Equal([8, 4], rig.Emulator.CurrentToken!.LinkedAccounts);
    }

    [Fact]
    public void Device_facts_come_from_the_profile()
    {
        var profile = Rig.Profile("""
            { "device": { "puid": "p-9", "cgi": "2002", "packageVersionCode": "321", "distributor": "store", "region": "JP", "gameVersion": "3.2.1" },
              "cpParams": { "SHOW_AMAZON_GIFT": 1, "mode": "x" } }
            """);
        using var rig = new Rig(profile);

        Assert.Equal(
            ["p-9", "2002", "321", "store", "JP", "3.2.1"],
            DeviceFactCalls.Select(m => rig.SdkString(m)));
        Assert.Equal("""{"SHOW_AMAZON_GIFT":1,"mode":"x"}""", rig.SdkString("getCpParams"));
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }
}
