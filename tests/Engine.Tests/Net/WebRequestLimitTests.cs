/*
 * Runs a headless engine against a loopback HTTP server and checks how transfers end when a time,
 * speed or size limit is reached. A test sets its limits either for the whole engine through
 * HostWith or for one request through MaxBodyBytes, and Run then sends the request and steps the
 * host until it is done. Server paths such as /trickle/200/12 carry the pace and size of the
 * answer. The asserts compare error text, response code and the bytes kept, because a transfer
 * that is cut short still exposes what had arrived.
 */
using System.Net.Sockets;
using Bramble.Hosting;
using Bramble.Net;
using Bramble.Platform;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace GameShell.Engine.Tests.Net;

/// <summary>Silent, crawling and lying hosts: each transfer ends within its limits, holding no more than its bound.</summary>
public sealed class WebRequestLimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Exceeds the longest limit set here, the 15 s idle time in the connect test, so a working
    /// limit ends the request before the run itself is given up.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private string Url(string path) => fixture.Server.BaseUrl + path;

    private static HeadlessHost HostWith(TransferLimits limits) => new(options: new EngineOptions { Transfers = limits });

    /// <summary>
    /// Returns the same instance it was given, so the caller's using disposes it. Headers and
    /// MaxBodyBytes have to be set before the call, since it sends at once.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        host.RunUntilOrThrow(() => request.IsDone, Limit, request.ToString());
        return request;
    }

    [Fact]
    public void A_host_going_silent_mid_body_ends_as_a_network_error_keeping_the_bytes_received()
    {
        using var host = HostWith(new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(1) });
        using var request = Run(host, WebRequest.Get(Url("/gated")));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Transfer stalled: no data for 1 s after 1000 of 4000 bytes", request.Error);
        // The status had arrived before the silence, so the code stays 200 although the request
        // counts as a network error.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(LoopbackServer.Payload[..1000], request.Data);
        Assert.Equal(0, host.Engine.Web.RunningCount);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public void A_host_that_never_answers_ends_after_the_idle_time(string method)
    {
        using var host = HostWith(new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(1) });
        // HEAD expects no body, so this case covers the wait for the answer's head alone.
        using var request = Run(host, method == "GET" ? WebRequest.Get(Url("/hang")) : WebRequest.Head(Url("/hang")));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Transfer stalled: no answer within 1 s", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// One byte per 200 ms is about 5 bytes a second. The lowest speed is set to 0 so that the
    /// speed rule cannot end the transfer and only the idle time is tested.
    /// </summary>
    [Fact]
    public void Bytes_that_keep_coming_keep_a_transfer_alive_longer_than_the_idle_time()
    {
        // 12 bytes 200 ms apart: 2.4 s in all, never 1 s without a byte.
        using var host = HostWith(new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(1), LowSpeedBytesPerSecond = 0 });
        using var request = Run(host, WebRequest.Get(Url("/trickle/200/12")));

        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Payload[..12], request.Data);
    }

    /// <summary>
    /// At about 10 bytes a second, a lowest speed of 2 lets the body finish and one of 50 ends it.
    /// The 5 s idle time is longer than the whole 3 s transfer, so it plays no part in either case.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(50, true)]
    public void A_body_slower_than_the_lowest_speed_over_the_window_ends(int lowestBytesPerSecond, bool ends)
    {
        // About 10 bytes a second for 3 s.
        using var host = HostWith(new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(5), LowSpeedBytesPerSecond = lowestBytesPerSecond, LowSpeedTime = TimeSpan.FromSeconds(1) });
        using var request = Run(host, WebRequest.Get(Url("/trickle/100/30")));

        if (ends)
        {
            Assert.True(request.IsNetworkError);
            Assert.Matches("^Transfer too slow: [0-9]+ bytes in the last 1 s, below the lowest speed of 50 bytes/s$", request.Error);
            // The cut comes after the first bytes and before the last of the 30. The exact count
            // depends on timing, so only the range and the matching prefix are checked.
            Assert.InRange(request.Data!.Length, 1, 29);
            Assert.Equal(LoopbackServer.Payload[..request.Data.Length], request.Data);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(LoopbackServer.Payload[..30], request.Data);
        }
    }

    [Fact]
    public void A_host_that_accepts_no_connection_ends_after_the_connect_time()
    {
        // A listener whose queue is full drops new connection attempts, as an unreachable host does.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back from LocalEndPoint below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // Not awaited, because an attempt that finds the queue full stays pending. The
                // list keeps the socket so that the finally block can close it.
                _ = filler.ConnectAsync(endPoint);
            }

            // The two times lie far apart so that the error text shows which one ended the
            // request: 1 s can only be the connect time.
            using var host = HostWith(new TransferLimits { ConnectTimeout = TimeSpan.FromSeconds(1), IdleTimeout = TimeSpan.FromSeconds(15) });
            using var request = Run(host, WebRequest.Get("http://127.0.0.1:" + endPoint.Port + "/x"));

            Assert.True(request.IsNetworkError);
            Assert.Equal("Cannot connect to destination host: no connection within 1 s", request.Error);
        }
        finally
        {
            // The host and request are declared inside the try block and are disposed before this
            // runs, so the queue stays full for as long as the request lives.
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void A_length_announced_past_the_bound_ends_at_once_without_holding_it()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(Url("/claims/2000000000/10"));
        request.MaxBodyBytes = 5000;
        // Counts every byte the process has allocated so far, not what is still alive, so a large
        // buffer that was already freed would still show in the difference.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Run(host, request);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(request.IsNetworkError);
        Assert.Equal("The answer announces 2000000000 bytes, more than the 5000 this request takes", request.Error);
        // 64L << 20 is 67,108,864 bytes. That leaves room for the engine and other threads, yet is
        // far below the 2,000,000,000 announced.
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Fact]
    public void A_huge_announced_length_without_a_bound_costs_only_what_arrives()
    {
        using var host = new HeadlessHost();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = Run(host, WebRequest.Get(Url("/claims/2000000000/10")));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // Ten bytes arrive out of the announced two billion, so the body ends short. That is an
        // error, but the ten bytes stay readable.
        Assert.True(request.IsNetworkError);
        Assert.Equal(LoopbackServer.Payload[..10], request.Data);
        Assert.InRange(allocated, 0, 64L << 20);
    }

    /// <summary>
    /// A body exactly as long as the bound passes, and one byte more fails. With 50 sent and a
    /// bound of 49, the request ends in error and holds the first 49 bytes.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(100_000, 99_999)]
    [InlineData(50, 49)]
    [InlineData(300_000, 300_000)]
    [InlineData(300_000, 1)]
    public void A_body_without_a_length_is_taken_up_to_the_bound(int sent, int bound)
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(Url("/unsized/" + sent));
        request.MaxBodyBytes = bound;
        Run(host, request);

        if (sent > bound)
        {
            Assert.True(request.IsNetworkError);
            Assert.Equal("The answer is longer than the " + bound + " bytes this request takes", request.Error);
            Assert.Equal(LoopbackServer.Large[..bound], request.Data);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(LoopbackServer.Large[..sent], request.Data);
        }
    }

    [Fact]
    public void A_bound_above_the_announced_length_changes_nothing()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(Url("/data"));
        // Equal to the body length, the tightest bound that must still let the whole body through.
        request.MaxBodyBytes = LoopbackServer.Payload.Length;
        Run(host, request);

        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Payload, request.Data);
    }

    [Fact]
    public void Limits_below_zero_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(-1) }.Validate());
        Assert.Throws<ArgumentException>(() => new TransferLimits { LowSpeedBytesPerSecond = -1 }.Validate());
        // Zero is accepted for these times. There is no assert because the check passes when
        // Validate does not throw.
        new TransferLimits { ConnectTimeout = TimeSpan.Zero, IdleTimeout = TimeSpan.Zero, LowSpeedTime = TimeSpan.Zero }.Validate();
    }
}
