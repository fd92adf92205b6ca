/*
 * Sends the console requests it must turn down: missing or forged sessions, bad anti-forgery
 * tokens, impossible shares, unknown names, foreign origins, expired sessions, repeated failed
 * logins and unusable token settings. Most tests start a fresh rig, log in if the case needs it,
 * post a form and check the status and message. Where a refused action could have changed the
 * store, the index file is compared byte for byte or the current release is read again. Time
 * limits are crossed by moving the rig's clock, and captured log lines are searched for secrets.
 */
using System.Net;

namespace GameShell.ReleaseConsole.Tests;

/// <summary>Requests the console must refuse: each gets a clear refusal, changes nothing and logs no secret.</summary>
public sealed class ConsoleAccessTests
{
    /// <summary>
    /// Each row breaks one thing and keeps the rest valid, so the expected status points to a
    /// single check. The last row sends a valid share of 20 to a channel that has nothing staged.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string?, HttpStatusCode, string> Refusals => new()
    {
        // case, session ("none", "forged" or null for a real one), csrf ("real" or a value), action, percent, status, message part
        { "no session", "none", "real", "rollback", null, HttpStatusCode.Unauthorized, "log in again" },
        { "forged session", "forged", "real", "rollback", null, HttpStatusCode.Unauthorized, "log in again" },
        { "no anti-forgery token", null, null, "rollback", null, HttpStatusCode.Forbidden, "anti-forgery" },
        { "wrong anti-forgery token", null, "not-the-session-token", "rollback", null, HttpStatusCode.Forbidden, "anti-forgery" },
        { "share above 100", null, "real", "stage", "150", HttpStatusCode.BadRequest, "1 to 99" },
        { "share below 0", null, "real", "stage", "-5", HttpStatusCode.BadRequest, "1 to 99" },
        { "share not a number", null, "real", "stage", "ten", HttpStatusCode.BadRequest, "1 to 99" },
        { "unknown action", null, "real", "delete-everything", null, HttpStatusCode.BadRequest, "unknown action" },
        { "share change without a rollout", null, "real", "percent", "20", HttpStatusCode.Conflict, "no staged rollout" },
    };

    /// <summary>
    /// Builds the request from the row, posts it, and then checks the answer, the index, the audit
    /// and the log. Rows with a null session log in for real and so get a real anti-forgery token.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_action_changes_nothing_and_logs_no_secret(string name, string? session, string? csrf, string action, string? percent, HttpStatusCode status, string message)
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out var cookies);
        // Stays empty when the row does not log in, so a "real" token is then posted as an empty
        // value.
        string token = "";
        if (session is null)
        {
            token = await rig.LoginAsync(client, ConsoleRig.AliceToken);
        }
        else if (session == "forged")
        {
            // Planted in the client's cookie container, so it is sent just as a session cookie
            // from the console would be.
            cookies.Add(rig.Console.Url, new Cookie(ConsoleHost.SessionCookie, "forged-session-value-000000000000"));
        }
        byte[] index = await File.ReadAllBytesAsync(rig.IndexPath);
        // Release and confirmation are sent in every row, so neither can be the reason for the
        // refusal.
        var fields = new Dictionary<string, string> { ["action"] = action, ["release"] = "3", ["confirm"] = "yes" };
        if (csrf is not null)
        {
            fields["csrf"] = csrf == "real" ? token : csrf;
        }
        if (percent is not null)
        {
            fields["percent"] = percent;
        }

        var response = await client.PostAsync(new Uri(rig.Console.Url, $"/channels/{ConsoleRig.Channel}/actions"), new FormUrlEncodedContent(fields));

        // Assert.True is used because it can carry the case name into the failure message.
        Assert.True(status == response.StatusCode, name + ": " + response.StatusCode);
        Assert.Contains(message, WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(index, await File.ReadAllBytesAsync(rig.IndexPath));
        // The audit records changes made; a refused action belongs in the log instead.
        Assert.Empty(rig.Console.Audit.Newest(10));
        Assert.Contains(rig.Log, l => l.Contains("refused", StringComparison.Ordinal));
        // The length check is needed because every string contains the empty string, which would
        // fail the rows that never logged in.
        Assert.DoesNotContain(rig.Log, l => l.Contains(ConsoleRig.AliceToken, StringComparison.Ordinal) || (token.Length > 0 && l.Contains(token, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The path decides the request: one ending in /actions gets a staging post for release 99,
    /// where the rig has just 1 to 3, and any other is fetched as a page.
    /// </summary>
    [Theory]
    [InlineData("unknown channel", "/channels/no_such_channel", HttpStatusCode.NotFound, "not in the release index")]
    [InlineData("unknown release", "/channels/korrin_wraith/actions", HttpStatusCode.NotFound, "release '99' is not published")]
    public async Task Unknown_channels_and_releases_are_refused_by_name(string name, string path, HttpStatusCode status, string message)
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out _);
        string token = await rig.LoginAsync(client, ConsoleRig.AliceToken);
        byte[] index = await File.ReadAllBytesAsync(rig.IndexPath);

        var response = path.EndsWith("/actions", StringComparison.Ordinal)
            ? await client.PostAsync(new Uri(rig.Console.Url, path), new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = token, ["action"] = "stage", ["release"] = "99", ["percent"] = "10", ["confirm"] = "yes" }))
            : await client.GetAsync(new Uri(rig.Console.Url, path));

        Assert.True(status == response.StatusCode, name + ": " + response.StatusCode);
        Assert.Contains(message, WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(index, await File.ReadAllBytesAsync(rig.IndexPath));
    }

    [Fact]
    public async Task A_cross_site_form_with_a_valid_session_is_refused()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out _);
        string token = await rig.LoginAsync(client, ConsoleRig.AliceToken);
        // Session, anti-forgery token and confirmation are all valid here, which leaves the
        // foreign Origin header as the reason for refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(rig.Console.Url, $"/channels/{ConsoleRig.Channel}/actions"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = token, ["action"] = "rollback", ["confirm"] = "yes" }),
        };
        request.Headers.Add("Origin", "http://evil.example");

        var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // The channel must still be on 2, as the rig left it.
        Assert.Equal("2", rig.First.Store.ReadIndex().Channels[ConsoleRig.Channel].Current);
    }

    [Fact]
    public async Task Sessions_end_after_the_idle_limit_and_the_cookie_is_protected()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out var cookies);
        var login = await rig.PostLoginAsync(client, ConsoleRig.AliceToken);
        // Joins all Set-Cookie headers, so the checks do not depend on how many there are or in
        // which order.
        string setCookie = string.Join("\n", login.Headers.GetValues("Set-Cookie"));
        Assert.Contains(ConsoleHost.SessionCookie + "=", setCookie, StringComparison.Ordinal);
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        // Shows that the session works, and counts as its last activity before the idle time
        // starts.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(rig.Console.Url, "/"))).StatusCode);

        // Moves the console's clock past the idle limit without waiting. The client's cookie
        // container runs on real time and still sends the cookie, so it is the console that finds
        // the session expired.
        rig.Clock.Advance(TimeSpan.FromMinutes(31));
        var expired = await client.GetAsync(new Uri(rig.Console.Url, "/"));

        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        Assert.Contains("expired", await expired.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_address_and_logged_without_the_token()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out _);
        // Five wrong tokens use up the allowance for this address, and each is still answered as
        // an ordinary failed login.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await rig.PostLoginAsync(client, "wrong-token-attempt-" + i)).StatusCode);
        }

        // Even the right token is refused now, because the limit goes by address and not by token.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await rig.PostLoginAsync(client, ConsoleRig.AliceToken)).StatusCode);
        // After 61 seconds on the rig's clock the address may try again, and the same token logs
        // in.
        rig.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.Redirect, (await rig.PostLoginAsync(client, ConsoleRig.AliceToken)).StatusCode);

        // Exactly five: the attempt turned away by the limit is not logged as a failed login.
        Assert.Equal(5, rig.Log.Count(l => l.Contains("failed login from", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Log, l => l.Contains("wrong-token-attempt", StringComparison.Ordinal) || l.Contains(ConsoleRig.AliceToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each setting breaks one rule. The long tokens have 17 characters and pass the minimum of 16,
    /// so the name with a space and the repeated name are what fail in the last two rows.
    /// </summary>
    [Theory]
    [InlineData("", "no console token")]
    [InlineData("alice", "not \"name:token\"")]
    [InlineData("alice:short", "shorter than 16")]
    [InlineData("al ice:0123456789abcdef0", "plain name")]
    [InlineData("alice:0123456789abcdef0,alice:0123456789abcdef1", "given twice")]
    public void Unusable_token_settings_are_refused_naming_the_entry(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Auth.ConsoleTokens.Parse(text, "GAMESHELL_CONSOLE_TOKENS"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The message may name the entry but must not repeat its token; the last two rows contain
        // this text and would reveal a leak.
        Assert.DoesNotContain("0123456789abcdef", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Once a channel has a statement file, the console refuses to change it with a conflict, and
    /// its page shows a notice in place of the rollback form.
    /// </summary>
    [Fact]
    public async Task A_channel_with_signed_statements_is_not_changed_by_the_console()
    {
        await using var rig = await ConsoleRig.StartAsync();
        // The statement belongs to release 2, the channel's current one. Its signature is plainly
        // not a real one, so the refusal rests on the statement being there.
        new PatchServer.Releases.ReleaseStatementFiles(rig.Root).Write(ConsoleRig.Channel, "2", "{\"signed\":\"x\",\"keyId\":\"0\",\"signature\":\"x\"}");
        using var client = ConsoleRig.NewClient(out _);
        string token = await rig.LoginAsync(client, ConsoleRig.AliceToken);
        byte[] index = await File.ReadAllBytesAsync(rig.IndexPath);

        var response = await client.PostAsync(new Uri(rig.Console.Url, $"/channels/{ConsoleRig.Channel}/actions"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = token, ["action"] = "rollback", ["confirm"] = "yes" }));
        // Reading stays allowed: the page must still load although the action was refused.
        string page = await client.GetStringAsync(new Uri(rig.Console.Url, "/channels/" + ConsoleRig.Channel));

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Contains("signed release statements", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(index, await File.ReadAllBytesAsync(rig.IndexPath));
        Assert.Contains("id=\"signed\"", page, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"rollback\"", page, StringComparison.Ordinal);
    }
}
