/*
 * Tests WebRequest's in-memory mode against the loopback server: bodies, headers, progress, HTTP
 * errors, network errors and use from a task. Requests advance while a HeadlessHost steps frames,
 * so each test either calls Run, which sends and steps until IsDone, or sends by itself and steps
 * to a chosen point in the transfer. An HTTP error means the server answered with an error status;
 * a network error means no complete answer came. The server and its gates are shared by the tests
 * of the class.
 */
using System.Collections;
using System.Text;
using Bramble.Hosting;
using Bramble.Net;
using Bramble.Scenes;

namespace GameShell.Engine.Tests.Net;

public sealed class WebRequestHttpTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Must stay well above the one-second time-out used below, or the host would give up before
    /// the request does.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private string Url(string path) => fixture.Server.BaseUrl + path;

    /// <summary>
    /// For tests that need only the finished request; those that act during a transfer call Send
    /// themselves.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        host.RunUntilOrThrow(() => request.IsDone, Limit, request.ToString());
        return request;
    }

    [Fact]
    public void Get_delivers_the_body_status_and_content_headers()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(Url("/data")));

        Assert.False(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(LoopbackServer.Payload, request.Data);
        Assert.Equal((ulong)LoopbackServer.Payload.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // Asked for in lower case on purpose of the check: header lookup must ignore case.
        Assert.Equal("5000", request.GetResponseHeader("content-length"));
        Assert.Equal("application/octet-stream", request.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void A_body_without_a_length_is_collected_whole()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(Url("/chunked")));

        // The missing header proves the body came without an announced length. Progress must still
        // reach 1 at the end, though there was no total to measure against.
        Assert.Null(request.GetResponseHeader("Content-Length"));
        Assert.Equal(LoopbackServer.Large, request.Data);
        Assert.Equal(LoopbackServer.Large, request.GetReceivedData());
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Head_answers_content_length_and_headers_without_a_body()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Head(Url("/data")));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("5000", request.GetResponseHeader("Content-Length"));
        Assert.Equal("head", request.GetResponseHeader("X-Probe"));
        // Data is empty rather than null once a request without a body is done. The 5000 in
        // Content-Length describes what GET would send, so it must not show up in DownloadedBytes.
        Assert.Empty(request.Data!);
        Assert.Equal(0ul, request.DownloadedBytes);
    }

    [Fact]
    public void Post_sends_a_json_body_with_its_content_type()
    {
        using var host = new HeadlessHost();
        // The non-ASCII characters make the test fail if either direction uses an encoding other
        // than UTF-8.
        var json = "{\"gameId\":\"7\",\"text\":\"中文\"}";
        using var request = Run(host, WebRequest.Post(Url("/echo"), Encoding.UTF8.GetBytes(json), "application/json"));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(json, request.Text);
        Assert.Equal("application/json", request.GetResponseHeader("X-Got-Content-Type"));
    }

    [Fact]
    public void Request_headers_reach_the_server_and_a_range_is_honoured()
    {
        using var host = new HeadlessHost();
        var echo = WebRequest.Get(Url("/headers"));
        echo.SetRequestHeader("X-Agent", "probe");
        var ranged = WebRequest.Get(Url("/data"));
        // Asks for everything from offset 1000 on, so 4000 of the 5000 bytes come back with status
        // 206.
        ranged.SetRequestHeader("Range", "bytes=1000-");
        Run(host, echo);
        Run(host, ranged);

        Assert.Equal("probe", echo.GetResponseHeader("X-Echo-Agent"));
        Assert.Equal(206, ranged.ResponseCode);
        Assert.Equal("bytes 1000-4999/5000", ranged.GetResponseHeader("Content-Range"));
        Assert.Equal(LoopbackServer.Payload[1000..], ranged.Data);
        // Headers are fixed once the request has been sent; a later change throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => ranged.SetRequestHeader("Range", "bytes=0-"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_statuses_are_http_errors_with_their_body(int status)
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(Url("/status/" + status)));

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        // The body of an error answer stays readable, for instance "status 404".
        Assert.Equal("status " + status, request.Text);
    }

    [Fact]
    public void A_refused_port_is_a_network_error()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get("http://127.0.0.1:" + LoopbackPorts.Refusing() + "/x"));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No server answered, so there is no status and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_request_past_its_time_out_is_a_network_error()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(Url("/hang"));
        // The endpoint never answers, so only this time-out can end the request within the limit.
        request.TimeoutSeconds = 1;
        Run(host, request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_dropped_connection_is_a_network_error_that_keeps_the_bytes_received()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(Url("/drop")).Send();
        // All 300 bytes must be in before the gate is released; otherwise the cut could overtake
        // them and the kept data would vary.
        host.RunUntilOrThrow(() => request.DownloadedBytes == 300, Limit, "first bytes");
        fixture.Server.DropGate.Release();
        host.RunUntilOrThrow(() => request.IsDone, Limit, "drop");

        Assert.True(request.IsNetworkError);
        Assert.Contains("dropped", request.Error, StringComparison.Ordinal);
        Assert.Equal(LoopbackServer.Payload[..300], request.GetReceivedData());
        // Data is filled even though the request failed, with the 300 bytes of the announced 1000
        // that arrived.
        Assert.Equal(LoopbackServer.Payload[..300], request.Data);
    }

    [Fact]
    public void Progress_and_received_data_rise_mid_transfer_up_to_one()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(Url("/gated")).Send();
        var seen = new List<float>();
        // Each check of the condition also records the progress, so the list covers the transfer
        // from its start.
        host.RunUntilOrThrow(() => { seen.Add(request.DownloadProgress); return request.DownloadedBytes == 1000; }, Limit, "first half");

        Assert.False(request.IsDone);
        // 1000 of the announced 4000 bytes.
        Assert.Equal(0.25f, request.DownloadProgress);
        Assert.Equal(LoopbackServer.Payload[..1000], request.GetReceivedData());
        // Data stays null until the request is done; GetReceivedData is the way to read a partial
        // body.
        Assert.Null(request.Data);

        fixture.Server.Gate.Release();
        host.RunUntilOrThrow(() => { seen.Add(request.DownloadProgress); return request.IsDone; }, Limit, "second half");

        Assert.Equal(1f, seen[^1]);
        // Equal to its own sorted copy, so progress did not fall at any point.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(LoopbackServer.Payload[..4000], request.Data);
    }

    [Fact]
    public void Abort_ends_a_running_request_as_a_network_error()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(Url("/hang")).Send();
        // Steps a few frames first so that the abort meets a request already under way.
        host.Steps(3);
        request.Abort();
        host.RunUntilOrThrow(() => request.IsDone, Limit, "abort");

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        // An aborted request must also leave the engine's count of running ones.
        Assert.Equal(0, host.Engine.Web.RunningCount);
    }

    [Fact]
    public void A_frame_task_yielding_a_request_resumes_once_it_is_done()
    {
        using var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("probe").AddComponent<Fetcher>();
        probe.Url = Url("/data");
        probe.Go();
        // Length stays null until the task has resumed and read the body, so it marks the end of
        // the task.
        host.RunUntilOrThrow(() => probe.Length is not null, Limit, "task");

        Assert.Equal(5000, probe.Length);
        Assert.True(probe.WasDoneWhenResumed);
    }

    private sealed class Fetcher : Component
    {
        public string Url { get; set; } = string.Empty;

        public int? Length { get; private set; }

        public bool WasDoneWhenResumed { get; private set; }

        /// <summary>
        /// Url must be set before this call, because Fetch builds its request from it.
        /// </summary>
        public void Go() => StartTask(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            // Send returns the request itself, and yielding it suspends the task until the request
            // is done.
            yield return request.Send();
            WasDoneWhenResumed = request.IsDone;
            // Copied out before the method ends, since the using then disposes the request.
            Length = request.Data!.Length;
        }
    }
}
