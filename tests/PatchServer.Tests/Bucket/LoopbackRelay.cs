using System.Net;
using System.Net.Sockets;

namespace GameShell.PatchServer.Tests.Bucket;

/// <summary>
/// A TCP relay on a loopback port to another port, which a test can cut (every connection closed, new ones
/// refused) and restore: a bucket that becomes unreachable and comes back, with the real server behind it.
/// </summary>
internal sealed class LoopbackRelay : IAsyncDisposable
{
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private TcpListener _listener;
    private Task _accepting;
    private int _broken;

    public LoopbackRelay(int target)
    {
        _target = target;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync(_listener);
    }

    public int Port { get; }

    /// <summary>Connections that ended by an error (a cut, or the far side closing hard).</summary>
    public int Broken => Volatile.Read(ref _broken);

    public string Endpoint => "http://127.0.0.1:" + Port;

    public async Task CutAsync()
    {
        _listener.Stop();
        await _accepting;
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }
            _open.Clear();
        }
    }

    public void Restore()
    {
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Start();
        _accepting = AcceptAsync(_listener);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await CutAsync();
        _stop.Dispose();
    }

    private Task AcceptAsync(TcpListener listener) => TcpAcceptLoop.RunAsync(listener, Relay, _stop.Token);

    private Task Relay(TcpClient inbound)
    {
        var outbound = new TcpClient();
        lock (_open)
        {
            _open.Add(inbound);
            _open.Add(outbound);
        }
        return PipeAsync(inbound, outbound);
    }

    private async Task PipeAsync(TcpClient inbound, TcpClient outbound)
    {
        try
        {
            await outbound.ConnectAsync(IPAddress.Loopback, _target);
            var a = inbound.GetStream();
            var b = outbound.GetStream();
            await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            // A cut relay closes its connections under the copies.
            Interlocked.Increment(ref _broken);
        }
        finally
        {
            inbound.Dispose();
            outbound.Dispose();
        }
    }
}
