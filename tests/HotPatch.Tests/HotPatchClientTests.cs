/*
 * Tests the hot-patch query from the client's call to its single answer, mostly against the real
 * service on a loopback port, and against RawHttpServer where the answer must be wrong, late or
 * absent. A test makes a ClientRig, which becomes the current engine, then calls Configure, then
 * Query, and reads the outcome with rig.Single. That order matters because settings are stored for
 * the current engine. Failures arrive as an ApiError: httpError tells transport and status errors
 * from the rest, and code -1 marks those the client finds itself.
 */
using GameShell.HotPatch;
using OrvGameHotPatchNS;
using Initial = OrvGameInitial;

namespace GameShell.HotPatch.Tests;

public sealed class HotPatchClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so test bodies never see the
    /// null.
    /// </summary>
    private ServiceUnderTest _service = null!;

    public async Task InitializeAsync() => _service = await ServiceUnderTest.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    // Both clients of the engine running on this thread take the same settings, as the app gives them.
    private void Configure(string? production = null, string? test = null, string? second = null, int timeout = 15, params string[] plainHosts)
    {
        // A host not given falls back to the service, so a test names just the hosts it wants
        // elsewhere. The service's own address is listed for plain HTTP in any case; other plain
        // servers must come in through plainHosts.
        var s = new HotPatchSettings
        {
            ProductionHost = production ?? _service.Origin,
            TestHost = test ?? _service.Origin,
            SecondProductionHost = second ?? _service.Origin,
            ProductionKey = "0123456789abcdef0123456789abcdef",
            RequestTimeoutSeconds = timeout,
            AllowPlainHttpHosts = [_service.HostPort, .. plainHosts],
        };
        OrvGameGettingHotPatch.Configure(s);
        Initial.OrvGameGettingHotPatch.Configure(s);
    }

    /// <summary>
    /// Both handlers feed the same list, so an answer of the wrong kind or a second answer makes
    /// rig.Single fail.
    /// </summary>
    private static void Query(ClientRig rig, bool isDebug = false, int version = 1203)
        => OrvGameGettingHotPatch.GetHotPatchJson(rig.Caller, isDebug, version, rig.Answers.Add, rig.Answers.Add);

    [Fact]
    public void Success_hands_over_content_and_game_version_exactly_as_sent()
    {
        var record = _service.Publish("korrin_wraith", "7");
        using var rig = new ClientRig("korrin_wraith");
        Configure();

        Query(rig);
        var resp = rig.Single<HotPatchResp>();

        Assert.Equal(record, resp.content);
        Assert.Equal("1.0.7", resp.gameVersion);
        var seen = Assert.Single(_service.Queries);
        // The 100 comes from the rig's version code text, sent as a number, and 1203 is the
        // version given to Query.
        Assert.Equal(("android", "korrin_wraith", "player-42", 100, 1203, "store", rig.Host.Engine.Device.PackageId), (seen.os, seen.gameId, seen.puid, seen.pnVersion, seen.gameVresion, seen.distributor, seen.pn));
        // The timestamp is in whole seconds; the window allows a minute for a slow run and one
        // second ahead.
        Assert.InRange(seen.timestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.Contains(rig.Log, l => l.StartsWith("get response from " + _service.Origin + "/getBunble {", StringComparison.Ordinal));
        Assert.Equal(0, rig.Host.Engine.Web.RunningCount);
    }

    [Fact]
    public void Logged_request_has_its_keys_in_order_and_no_key_of_the_environment()
    {
        _service.Publish("korrin_wraith", "1");
        using var rig = new ClientRig("korrin_wraith");
        Configure();

        Query(rig);
        rig.Single<HotPatchResp>();

        var line = Assert.Single(rig.Log, l => l.StartsWith("OrvGameGettingHotPatch ready to get the hot patch ", StringComparison.Ordinal));
        Assert.StartsWith("OrvGameGettingHotPatch ready to get the hot patch " + _service.Origin + "/getBunble {\"timestamp\":", line, StringComparison.Ordinal);
        // The logged line is prefix, address, space, JSON. The address holds no space, so the
        // first space behind the prefix marks where the JSON begins.
        var json = line[(line.IndexOf(' ', "OrvGameGettingHotPatch ready to get the hot patch ".Length) + 1)..];
        // The quotes belong to the search text: without them "pn" would already match inside
        // "pnVersion".
        string[] keys = ["\"timestamp\"", "\"os\"", "\"gameId\"", "\"puid\"", "\"pnVersion\"", "\"gameVresion\"", "\"distributor\"", "\"pn\""];
        var at = keys.Select(k => json.IndexOf(k, StringComparison.Ordinal)).ToList();
        // Must be checked apart from the order, since a missing first key would give -1 and still
        // count as sorted.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain(' ', json);
        Assert.EndsWith(",\"pnVersion\":100,\"gameVresion\":1203,\"distributor\":\"store\",\"pn\":\"" + rig.Host.Engine.Device.PackageId + "\"}", json, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Log, l => l.Contains("0123456789abcdef0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void Non_zero_state_fails_with_the_services_code_and_message()
    {
        _service.Publish("korrin_wraith", "1");
        // The release is published for another channel than the one this rig reports, so the
        // service itself refuses the query.
        using var rig = new ClientRig("korrin_wraithjp");
        Configure();

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.False(error.httpError);
        Assert.NotEqual(0, error.code);
        // -1 is the client's own code, so any other non-zero value shows that the service's code
        // was handed through.
        Assert.NotEqual(-1, error.code);
        Assert.Contains("korrin_wraithjp", error.msg, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are status, body, httpError, code and message. A status of 200 with an unusable body
    /// gives the client's fixed text with the body joined on directly; a bad status gives that
    /// status as code, even when the body is valid JSON. The empty messages are not compared.
    /// </summary>
    public static TheoryData<int, string, bool, int, string> Faulty => new()
    {
        { 200, "Service Unavailable", false, -1, "json could nbt match to objectService Unavailable" },
        { 200, "{\"data\":{\"content\":\"x\"}}", false, -1, "json could nbt match to object{\"data\":{\"content\":\"x\"}}" },
        { 200, "{\"state\":{\"code\":0},\"data\":[1]}", false, -1, "json could nbt match to object{\"state\":{\"code\":0},\"data\":[1]}" },
        { 500, "boom", true, 500, "" },
        { 404, "{\"state\":{\"code\":0}}", true, 404, "" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Wrong_answers_fail_once_with_the_matching_kind(int status, string body, bool httpError, int code, string msg)
    {
        using var raw = new RawHttpServer(status, body);
        using var rig = new ClientRig("korrin_wraith");
        Configure(production: raw.Origin, plainHosts: raw.HostPort);

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.Equal((httpError, code), (error.httpError, error.code));
        if (httpError)
        {
            Assert.False(string.IsNullOrEmpty(error.msg));
            Assert.Contains("http request failed", rig.Log);
        }
        else
        {
            Assert.Equal(msg, error.msg);
        }

        // A failed request must be released too, not just a successful one.
        Assert.Equal(0, rig.Host.Engine.Web.RunningCount);
    }

    [Fact]
    public void Silent_server_fails_as_an_http_error_after_the_time_out()
    {
        using var raw = new RawHttpServer(200, body: null);
        using var rig = new ClientRig("korrin_wraith");

        // The rule is 15 seconds; the setting shortens it here so the test stays quick.
        Configure(production: raw.Origin, timeout: 1, plainHosts: raw.HostPort);
        var started = DateTime.UtcNow;

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.True(error.httpError);
        // No status line ever arrived, so there is no HTTP status to report and the code stays 0.
        Assert.Equal(0, error.code);
        // Slightly less than the one second set, to leave room for clock and frame granularity.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9));
        // A time-out is not followed by another attempt.
        Assert.Equal(1, raw.Requests);
        Assert.Equal(15, new HotPatchSettings().RequestTimeoutSeconds);
    }

    [Fact]
    public void Https_host_with_an_untrusted_certificate_is_not_believed()
    {
        using var tls = new RawHttpServer(200, "{\"state\":{\"code\":0},\"data\":{\"content\":\"forged\"}}", selfSignedTls: true);
        using var rig = new ClientRig("korrin_wraith");
        // An https origin needs no entry in plainHosts, so the certificate is the one thing that
        // can stop this query.
        Configure(production: tls.Origin);

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.True(error.httpError);
        Assert.Equal(0, error.code);
        // The connection breaks off in the TLS handshake, before a request is sent.
        Assert.Equal(0, tls.Requests);
    }

    [Fact]
    public void Debug_query_goes_to_the_test_host_whatever_the_channel_code()
    {
        // Answers with 500 and counts requests, so a query sent to the wrong host would show twice
        // over.
        using var production = new RawHttpServer(500, "wrong host");
        var record = _service.Publish("korrin_wraith", "3");
        using var rig = new ClientRig("korrin_wraith");
        Configure(production: production.Origin, test: _service.Origin, plainHosts: production.HostPort);

        Query(rig, isDebug: true);

        Assert.Equal(record, rig.Single<HotPatchResp>().content);
        Assert.Equal(0, production.Requests);
        Assert.Equal(_service.Origin, OrvGameGettingHotPatch.GetHost("ignored", isDebug: true));
    }

    [Fact]
    public void Channel_hwt_has_a_host_in_the_launchers_client_only()
    {
        var record = _service.Publish("korrin_wraithhwt", "5");
        using var other = new RawHttpServer(500, "wrong host");
        using var rig = new ClientRig("korrin_wraithhwt");
        // Just the second production host leads to the service; the other two would answer 500.
        Configure(production: other.Origin, test: other.Origin, second: _service.Origin, plainHosts: other.HostPort);

        // The argument names another channel, yet the second host comes back: the launcher's
        // client goes by the channel code of the device.
        Assert.Equal(_service.Origin, OrvGameGettingHotPatch.GetHost("korrin_wraith", isDebug: false));
        Assert.Null(Initial.OrvGameGettingHotPatch.GetHost("korrin_wraithhwt", isDebug: false));

        Query(rig);
        Assert.Equal(record, rig.Single<HotPatchResp>().content);

        // Single expects exactly one answer in the list, so the launcher's has to go before the
        // next query.
        rig.Answers.Clear();
        Initial.OrvGameGettingHotPatch.GetHotPatchJson(rig.Caller, false, 3, rig.Answers.Add, rig.Answers.Add);
        Assert.Empty(rig.Answers); // never in the same call
        // Each client has its own ApiError type, and Single checks for the exact one.
        var error = rig.Single<Initial.ApiError>();
        Assert.Equal((false, -1), (error.httpError, error.code));
        Assert.Equal("no hot-patch host is set for the channel code \"korrin_wraithhwt\"", error.msg);
        // The one query seen is the launcher's; the second client failed without sending anything.
        Assert.Single(_service.Queries);
        Assert.Equal(0, other.Requests);
    }

    /// <summary>
    /// A missing version code appears as empty text in the message. The third case has a valid
    /// version code, so only the channel can be the cause.
    /// </summary>
    [Theory]
    [InlineData("korrin_wraith", "not-a-number", "the package version code \"not-a-number\" is not a 32-bit whole number")]
    [InlineData("korrin_wraith", null, "the package version code \"\" is not a 32-bit whole number")]
    [InlineData("unknown_channel", "100", "no hot-patch host is set for the channel code \"unknown_channel\"")]
    public void Query_that_cannot_be_sent_fails_once_with_a_clear_message(string cgi, string? versionCode, string message)
    {
        using var rig = new ClientRig(cgi, versionCode);
        Configure();

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.Equal((false, -1, message), (error.httpError, error.code, error.msg));
        Assert.Empty(_service.Queries);
    }

    [Fact]
    public void Sdk_that_cannot_be_reached_fails_the_query_once_instead_of_throwing()
    {
        // A bare host without the Java bridge that ClientRig attaches, so there is no SDK to ask
        // for channel, player or version.
        using var host = new Bramble.Hosting.HeadlessHost();
        Configure();
        var caller = host.Engine.CreateObject("caller").AddComponent<QueryCaller>();
        var answers = new List<object>();

        OrvGameGettingHotPatch.GetHotPatchJson(caller, false, 1, answers.Add, answers.Add);
        // No network is involved, so a fixed number of frames is enough for the failure to arrive.
        host.Steps(5);

        var error = Assert.IsType<ApiError>(Assert.Single(answers));
        Assert.StartsWith("cannot read the app's facts from the SDK: ", error.msg, StringComparison.Ordinal);
        Assert.Empty(_service.Queries);
    }

    [Fact]
    public void Plain_http_host_not_named_in_the_settings_is_not_queried()
    {
        using var raw = new RawHttpServer(200, "{\"state\":{\"code\":0}}");
        using var rig = new ClientRig("korrin_wraith");
        // The raw server is left out of plainHosts on purpose, so its address is not allowed over
        // plain HTTP.
        Configure(production: _service.Origin);

        // A host put into the table behind the settings' back is still refused over plain HTTP.
        OrvGameGettingHotPatch.envInfos[0] = new EnvInfo("korrin_wraith", raw.Origin, string.Empty);

        Query(rig);
        var error = rig.Single<ApiError>();

        Assert.StartsWith("refusing to query \"" + raw.Origin + "\"", error.msg, StringComparison.Ordinal);
        Assert.Equal(0, raw.Requests);
    }

    [Fact]
    public void Throwing_success_handler_is_logged_and_fail_is_not_called_as_well()
    {
        _service.Publish("korrin_wraith", "1");
        using var rig = new ClientRig("korrin_wraith");
        Configure();
        var failures = 0;

        OrvGameGettingHotPatch.GetHotPatchJson(rig.Caller, false, 1, _ => throw new InvalidOperationException("handler broke"), _ => failures++);
        // The throwing handler records no answer, so the wait is for its log line instead of
        // rig.Answers.
        rig.Host.RunUntilOrThrow(() => rig.Log.Any(l => l.Contains("handler broke", StringComparison.Ordinal)), TimeSpan.FromSeconds(20), "the handler's failure in the log");
        // Leaves time for a failure call that would come in a later frame.
        rig.Host.Steps(5);

        Assert.Equal(0, failures);
        Assert.Equal(0, rig.Host.Engine.Web.RunningCount);
    }
}
