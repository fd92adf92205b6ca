using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace GameShell.Update.Bench;

/// <summary>
/// A loopback TCP relay in front of a content host that sends the host's answers on at a fixed rate (a slow link),
/// so a long download can be watched. Requests pass unchanged; each connection gets the whole rate.
/// </summary>
internal sealed class ThrottledRelay : IDisposable
{
    private const int Chunk = 16 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Uri _target;
    private readonly double _bytesPerSecond;

    private ThrottledRelay(Uri target, double bytesPerSecond)
    {
        _target = target;
        _bytesPerSecond = bytesPerSecond;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Starts a relay to the host of <paramref name="baseUrl"/>; returns it and the same URL through it.</summary>
    public static (ThrottledRelay Relay, string BaseUrl) Start(string baseUrl, double bytesPerSecond)
    {
        var target = new Uri(baseUrl);
        var relay = new ThrottledRelay(target, bytesPerSecond);
        var through = new UriBuilder(target) { Port = ((IPEndPoint)relay._listener.LocalEndpoint).Port };
        return (relay, through.Uri.ToString());
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(_target.Host, _target.Port, _stop.Token);
                var down = client.GetStream();
                var up = upstream.GetStream();
                var requests = down.CopyToAsync(up, _stop.Token);
                var answers = CopyThrottledAsync(up, down, _stop.Token);
                await Task.WhenAny(requests, answers);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side went away: the relay of this connection is over, as a dropped link would be.
                if (Environment.GetEnvironmentVariable("UPDATE_BENCH_VERBOSE") == "1")
                {
                    Console.Error.WriteLine("relay: " + ex.Message);
                }
            }
        }
    }

    private async Task CopyThrottledAsync(Stream from, Stream to, CancellationToken stop)
    {
        var buffer = new byte[Chunk];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, stop)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), stop);
            sent += n;
            var ahead = TimeSpan.FromSeconds(sent / _bytesPerSecond) - clock.Elapsed;
            if (ahead > TimeSpan.FromMilliseconds(1))
            {
                await Task.Delay(ahead, stop);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
