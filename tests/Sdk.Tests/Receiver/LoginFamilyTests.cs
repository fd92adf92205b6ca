/*
 * Covers the login messages: which callback receives a result, what the handlers log, and that the
 * session token is masked in the log while the delivered record keeps it. Tests send payloads
 * through ReceiverHost.Send, then read the callback side from local lists and the log side from
 * receiver.Messages or Memory.Entries. The masking theory relies on the tokens in its payloads
 * containing the text SECRET, since that is what it searches the log for, so a new row must keep
 * to that.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed class LoginFamilyTests
{
    /// <summary>
    /// The three linked accounts are where the count 3 in the log test comes from, and accountID
    /// stands first because that test matches the start of the logged payload.
    /// </summary>
    private const string Token = """{"accountID":"player-9","sessionToken":"SECRET-TOKEN","linkedAccount":{"accounts":[{"accountType":1},{"accountType":4},{"accountType":8}]}}""";

    [Fact]
    public void Only_the_last_registration_receives_the_answer_and_a_repeated_answer_runs_it_again()
    {
        using var receiver = new ReceiverHost();
        var first = new List<string?>();
        var second = new List<string?>();
        VeltoCallbackManager.loginSuccessDelegate = r => first.Add(r.accessToken?.accountID);
        // Plain assignment replaces the earlier callback, so the first list stays empty. Delivery
        // does not clear the slot, which is why the second identical message runs the callback
        // again.
        VeltoCallbackManager.loginSuccessDelegate = r => second.Add(r.accessToken?.accountID);

        receiver.Send("sdkLoginSuccess", Token);
        receiver.Send("sdkLoginSuccess", Token);

        Assert.Empty(first);
        Assert.Equal(["player-9", "player-9"], second);
    }

    /// <summary>
    /// The payload line and the count line can have different prefixes: reLoginFlowSuccess logs its
    /// payload under its own name but its count as "sdkLogin:3". These are the exact texts
    /// expected, so keep the columns apart.
    /// </summary>
    [Theory]
    [InlineData("sdkLoginSuccess", "sdkLogin:", "sdkLogin:")]
    [InlineData("sdkLoginUISuccess", "sdkLoginUISuccess:", "sdkLoginUI:")]
    [InlineData("reLoginFlowSuccess", "reLoginFlowSuccess:", "sdkLogin:")]
    public void A_login_logs_the_masked_payload_the_linked_account_count_and_the_account_id(string handler, string prefix, string countPrefix)
    {
        using var receiver = new ReceiverHost();
        // Taken before Send so that lines logged while the receiver was created are skipped and
        // exactly three remain: payload, count, account id.
        var before = receiver.Messages.Count;

        receiver.Send(handler, Token);

        var lines = receiver.Messages.Skip(before).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.StartsWith(prefix + "{\"accountID\":\"player-9\"", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"sessionToken\":\"***\"", lines[0], StringComparison.Ordinal);
        Assert.Equal(countPrefix + "3", lines[1]);
        Assert.Equal("player-9", lines[2]);
    }

    [Fact]
    public void An_empty_payload_delivers_nothing_to_a_login_but_a_tokenless_result_to_the_tourist_login()
    {
        using var receiver = new ReceiverHost();
        var logins = new List<LoginSuccessResult>();
        // Both slots add to the same list, so it has to be checked for emptiness between the two
        // messages; after that, the single entry can only come from the tourist login.
        VeltoCallbackManager.loginSuccessDelegate = logins.Add;
        VeltoCallbackManager.autoLoginTouristWithUISuccessDelegate = logins.Add;

        receiver.Send("sdkLoginSuccess", string.Empty);
        Assert.Empty(logins);

        var before = receiver.Messages.Count;
        receiver.Send("autoLoginTouristSuccess", string.Empty);
        var result = Assert.Single(logins);
        Assert.Null(result.accessToken);
        // An unchanged count means the tourist login logged nothing for the empty payload.
        Assert.Equal(before, receiver.Messages.Count);
    }

    [Fact]
    public void A_login_without_linked_accounts_counts_zero()
    {
        using var receiver = new ReceiverHost();

        // No callback is registered; the count is logged regardless, and a missing linkedAccount
        // counts as 0.
        receiver.Send("sdkLoginEmailSuccess", """{"accountID":"e"}""");

        Assert.Contains("sdkLogin:0", receiver.Messages);
    }

    public static TheoryData<string, string> TokenPayloads() => new()
    {
        { "plain", """{"accountID":"a","sessionToken":"SECRET-TOKEN"}""" },
        { "blanks and line breaks", "{ \"accountID\" : \"a\",\n  \"sessionToken\" :\t\"SECRET-TOKEN\" }" },
        { "repeated member", """{"sessionToken":"SECRET-TOKEN","accountID":"a","sessionToken":"SECRET-TOKEN-2"}""" },
        { "nested object", """{"accountID":"a","meta":{"inner":[{"sessionToken":"SECRET-TOKEN"}]}}""" },
        { "JSON text inside a string", """{"accountID":"a","raw":"{\"sessionToken\":\"SECRET-TOKEN\"}"}""" },
        { "twice nested JSON text", """{"raw":"{\"raw\":\"{\\\"sessionToken\\\":\\\"SECRET-TOKEN\\\"}\"}"}""" },
        { "escaped member name", """{"accountID":"a","session\u0054oken":"SECRET-TOKEN"}""" },
        { "escaped token characters", """{"sessionToken":"SECRET\u002DTOKEN"}""" },
        { "other case", """{"SessionToken":"SECRET-TOKEN"}""" },
        { "token as an object", """{"sessionToken":{"v":"SECRET-TOKEN"}}""" },
        { "truncated JSON", """{"accountID":"a","sessionToken":"SECRET-TOKEN""" },
        { "truncated with escaped name", """{"accountID":"a","session\u0054oken":"SECRET-TOKEN","x":""" },
        { "not JSON at all", "sessionToken=SECRET-TOKEN;accountID=a" },
        { "truncated nested text", """{"raw":"{\"sessionToken\":\"SECRET-TOKEN\""}""" },
        { "mention in free text", """{"note":"the sessionToken is SECRET-TOKEN"}""" },
    };

    [Theory]
    [MemberData(nameof(TokenPayloads))]
    public void The_session_token_never_reaches_the_log(string shape, string payload)
    {
        using var receiver = new ReceiverHost();
        var delivered = new List<string?>();
        VeltoCallbackManager.loginVisitorSuccessDelegate = r => delivered.Add(r.accessToken?.sessionToken);

        receiver.Send("sdkLoginVisitorSuccess", payload);

        Assert.True(receiver.Messages.Count > 0, shape);
        // Looks at entries of any level, so an error quoting a rejected payload counts too.
        // Searching for SECRET alone also finds a token whose dash is still escaped.
        Assert.DoesNotContain(receiver.Memory.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
        // The payload line has to be present even for unparsable input; otherwise a handler that
        // logged nothing would pass the check above.
        Assert.Contains(receiver.Messages, m => m.StartsWith("sdkLoginVisitor:", StringComparison.Ordinal));
    }

    [Fact]
    public void Masking_the_log_leaves_the_delivered_token_and_an_unrelated_payload_untouched()
    {
        using var receiver = new ReceiverHost();
        var delivered = new List<string?>();
        VeltoCallbackManager.loginDeviceSuccessDelegate = r => delivered.Add(r.accessToken?.sessionToken);
        // The odd spacing is deliberate: the logged line must equal this text exactly, so parsing
        // the payload and writing it out again would be noticed.
        const string noToken = "{ \"accountID\" : \"a\" }";

        receiver.Send("sdkLoginDeviceSuccess", """{"accountID":"a","sessionToken":"tok"}""");
        receiver.Send("sdkLoginDeviceSuccess", noToken);

        // The second login has no sessionToken and delivers null, while the first delivers the
        // real "tok" and not the mask.
        Assert.Equal(["tok", null], delivered);
        Assert.Contains("sdkLoginDevice:" + noToken, receiver.Messages);
    }
}
