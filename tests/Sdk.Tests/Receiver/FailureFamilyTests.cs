/*
 * Checks what the receiver does with failure messages and with payloads it cannot decode. An empty
 * failure payload still reaches the callback, with null as the error, while a malformed one is
 * dropped and reported once. The last test covers the lenient side of decoding: unknown, missing
 * and null members. Each test creates its ReceiverHost before it sets any slot, then sends a
 * message and reads the recorded calls, messages or errors.
 */
using Bramble.Logging;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed class FailureFamilyTests
{
    /// <summary>
    /// Each row holds the payload, whether a callback is set, the exact log lines and the delivered
    /// text. A present error logs its message twice, once prefixed and once bare. With domainCode
    /// missing from the JSON the code is 0, hence "no network|0".
    /// </summary>
    public static TheoryData<string, bool, string[], string?> InitFailedCases() => new()
    {
        { string.Empty, false, ["sdkInitFailed2: error null", "sdkInitFailed4: callback null"], null },
        { string.Empty, true, ["sdkInitFailed2: error null", "sdkInitFailed3: will callback"], "null" },
        { """{"clientMessage":"no network"}""", true, ["sdkInitFailed1: no network", "no network", "sdkInitFailed3: will callback"], "no network|0" },
        { """{"clientMessage":"no network"}""", false, ["sdkInitFailed1: no network", "no network", "sdkInitFailed4: callback null"], null },
    };

    [Theory]
    [MemberData(nameof(InitFailedCases))]
    public void Init_failure_logs_its_lines_and_delivers_the_error(string payload, bool withCallback, string[] lines, string? delivered)
    {
        using var receiver = new ReceiverHost();
        var received = new List<string>();
        if (withCallback)
        {
            // A null error is written as the text "null", so the test can tell a call with no
            // error from no call at all.
            VeltoCallbackManager.initFailedDelegate = e => received.Add(e is null ? "null" : e.clientMessage + "|" + e.domainCode);
        }

        // The count is taken just before sending, so lines logged during setup are skipped and the
        // comparison covers only what this message wrote, in order.
        var before = receiver.Messages.Count;
        receiver.Send("sdkInitFailed", payload);

        Assert.Equal(lines, receiver.Messages.Skip(before));
        Assert.Equal(delivered is null ? [] : [delivered], received);
    }

    [Theory]
    [InlineData("sdkLoginFailed")]
    [InlineData("fetchRankingFailed")]
    [InlineData("getRedeemFailed")]
    public void An_empty_payload_delivers_no_error_record(string handler)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();

        receiver.Send(handler, string.Empty);

        // The call must still happen: an empty payload means a failure without details, not a bad
        // payload to drop.
        Assert.Single(recorder.Calls);
        Assert.Equal("null", recorder.Calls[0].Args);
    }

    /// <summary>
    /// The third value is only a part of the expected error text. Integer limits differ by member:
    /// 3000000000 is above 2147483647 and so outside the 32-bit range, while the twenty-digit
    /// fileVersion does not fit 64 bits and is reported as a number instead of an integer. Nested
    /// members are named by path, such as linkedAccount.accounts[0].accountType.
    /// </summary>
    public static TheoryData<string, string, string> BadPayloads() => new()
    {
        { "sdkLoginFailed", "{\"domainCode\":", "not valid JSON" },
        { "sdkLoginFailed", "[1,2]", "expected the JSON object of a VeltoSDKError, got an array" },
        { "sdkLoginFailed", "\"text\"", "got text" },
        { "sdkLoginFailed", "null", "got null" },
        { "sdkLoginFailed", "{\"domainCode\":\"3\"}", "member 'domainCode' must be a 32-bit integer, not text" },
        { "sdkLoginFailed", "{\"domainCode\":2.5}", "member 'domainCode' must be a 32-bit integer, not a number" },
        { "sdkLoginFailed", "{\"domainCode\":3000000000}", "member 'domainCode' is outside the 32-bit integer range" },
        { "sdkLoginFailed", "{\"domainCode\":null}", "member 'domainCode' must be a 32-bit integer, not null" },
        { "sdkLoginFailed", "{\"clientMessage\":5}", "member 'clientMessage' must be text or null, not an integer" },
        { "sdkLoginFailed", "{} {}", "not valid JSON" },
        { "switchAccountSuccess", "{\"linkedAccount\":{\"accounts\":[{\"accountType\":\"FACEBOOK\"}]}}", "member 'linkedAccount.accounts[0].accountType' must be a 32-bit integer, not text" },
        { "switchAccountSuccess", "{\"linkedAccount\":[]}", "member 'linkedAccount' must be an object or null, not an array" },
        { "fetchRankingSuccess", "{\"rankList\":{}}", "member 'rankList' must be an array or null, not an object" },
        { "fetchRankingSuccess", "{\"rankList\":[null]}", "element 'rankList[0]' must be an object, not null" },
        { "getCloudCacheSuccess", "{\"fileVersion\":1e400}", "not valid JSON" },
        { "getCloudCacheSuccess", "{\"fileVersion\":99999999999999999999}", "member 'fileVersion' must be an integer, not a number" },
        { "fetchIPv4InfoSuccess", new string('[', 200) + new string(']', 200), "not valid JSON" },
        { "fetchIPv4InfoSuccess", "{\"ip\":\"\\ud800\"}", "not valid text" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_bad_record_payload_is_dropped_with_an_error_naming_the_handler_and_the_cause(string handler, string payload, string cause)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();
        // Taken after the Recorder has filled the slots, so the later comparison shows that a
        // dropped payload neither clears nor replaces a callback.
        var slots = Registry.Snapshot();

        receiver.Send(handler, payload);

        Assert.Empty(recorder.Calls);
        Assert.Equal(slots, Registry.Snapshot());
        // Assert.Single fails on zero or several errors and returns the one found, whose message
        // must name both handler and cause.
        var error = Assert.Single(receiver.Errors);
        Assert.Contains(handler, error.Message, StringComparison.Ordinal);
        Assert.Contains(cause, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Decoding_ignores_unknown_members_matches_names_exactly_and_defaults_missing_ones()
    {
        using var receiver = new ReceiverHost();
        VeltoSdkAccessToken? token = null;
        VeltoCallbackManager.switchAccountSuccessDelegate = t => token = t;

        // AccountID differs from accountID only in case and must not be taken for it. The nested x
        // member must be skipped whole, and the explicit null must stay null.
        receiver.Send("switchAccountSuccess", """{"AccountID":"wrong case","accountID":"a","x":{"y":[1,{"z":null}]},"sessionToken":null}""");

        Assert.NotNull(token);
        Assert.Equal("a", token.accountID);
        Assert.Null(token.sessionToken);
        Assert.Null(token.currentNickName);
        // A missing linkedAccount becomes an object with an empty list, unlike the missing
        // currentNickName, which stays null.
        Assert.NotNull(token.linkedAccount);
        Assert.Empty(token.linkedAccount.accounts!);
        // Skipping unknown members must be silent: a single entry at another level than Info fails
        // the test.
        Assert.DoesNotContain(receiver.Memory.Entries, e => e.Level != LogLevel.Info);
    }
}
