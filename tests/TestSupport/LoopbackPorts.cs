using System.Net;
using System.Net.Sockets;

namespace GameShell.TestSupport;

/// <summary>Loopback ports for tests: one nothing listens on, and whether one answers.</summary>
public static class LoopbackPorts
{
    /// <summary>
    /// A loopback port nothing listens on (a connection is refused): a server that is down, or a port for a server
    /// that binds it explicitly. It lies below the kernel's ephemeral range, so no server of a parallel test that
    /// asks for port 0 can be handed it afterwards.
    /// </summary>
    public static int Refusing()
    {
        var below = EphemeralLow();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(10_000, below);
            try
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException)
            {
                continue;
            }

            if (!Answers(port))
            {
                return port;
            }
        }

        throw new InvalidOperationException("no free loopback port found below " + below);
    }

    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            return int.TryParse(range[0], System.Globalization.CultureInfo.InvariantCulture, out var low) && low > 11_000 ? low : 32_768;
        }
        catch (IOException)
        {
            return 32_768;
        }
    }

    /// <summary>True when something accepts a connection on 127.0.0.1:<paramref name="port"/> within half a second.</summary>
    public static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(500)) && client.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
    }
}
