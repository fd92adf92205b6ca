using System.Net.Sockets;

namespace GameShell.TestSupport;

/// <summary>Accepts connections on a started listener until it stops or the token is cancelled; each is served as it comes (up to its first wait, so it is registered before the next accept).</summary>
public static class TcpAcceptLoop
{
    /// <summary>Runs the loop; it ends quietly when the listener is stopped or <paramref name="stop"/> is cancelled.</summary>
    public static async Task RunAsync(TcpListener listener, Func<TcpClient, Task> serve, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(listener);
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }

            _ = serve(client);
        }
    }
}
