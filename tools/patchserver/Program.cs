using System.Net;

namespace GameShell.PatchServer;

/// <summary>Entry point of the local patch server executable.</summary>
public static class Program
{
    private const string Usage =
        "usage: GameShell.PatchServer --root DIR [--port N] [--content-port N] [--content-port2 N] [--no-content] [--bind ADDRESS] [--admin-port N]\n" +
        "  --root DIR          server folder (releases.json, releases/, content/)\n" +
        "  --port N            port of the hot-patch service (default 0: a free port)\n" +
        "  --content-port N    port of the first content host (default 0: a free port)\n" +
        "  --content-port2 N   port of the second content host (default 0: a free port)\n" +
        "  --no-content        serve the hot-patch service only\n" +
        "  --bind ADDRESS      address of the hot-patch service (default 127.0.0.1; content hosts stay on loopback)\n" +
        "  --admin-port N      serve /metrics (query counters, Prometheus text) on this loopback port (0: a free port)";

    /// <summary>Runs the server until Ctrl+C or SIGTERM. Exit code 2 for bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 0;
        int contentPort = 0;
        int contentPort2 = 0;
        bool serveContent = true;
        var bind = IPAddress.Loopback;
        int? adminPort = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when value is not null:
                    root = value;
                    i++;
                    break;
                case "--port" when value is not null && int.TryParse(value, out port) && port is >= 0 and <= 65535:
                    i++;
                    break;
                case "--content-port" when value is not null && int.TryParse(value, out contentPort) && contentPort is >= 0 and <= 65535:
                    i++;
                    break;
                case "--content-port2" when value is not null && int.TryParse(value, out contentPort2) && contentPort2 is >= 0 and <= 65535:
                    i++;
                    break;
                case "--admin-port" when value is not null && int.TryParse(value, out int admin) && admin is >= 0 and <= 65535:
                    adminPort = admin;
                    i++;
                    break;
                case "--no-content":
                    serveContent = false;
                    break;
                case "--bind" when value is not null && IPAddress.TryParse(value, out var address):
                    bind = address;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"patchserver: unexpected argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        await using var host = await PatchServerHost.StartAsync(new PatchServerOptions
        {
            Root = root,
            BindAddress = bind,
            ServicePort = port,
            ServeContent = serveContent,
            FirstContentPort = contentPort,
            SecondContentPort = contentPort2,
            ConsoleLog = true,
            AdminPort = adminPort,
        });
        Console.WriteLine($"hot-patch service: {host.ServiceUrl}getBunble");
        if (host.FirstContentHost is not null && host.SecondContentHost is not null)
        {
            Console.WriteLine($"first content host: {host.FirstContentHost.BaseUrl} (base URL for the packer: {host.FirstContentHost.BaseUrl}App)");
            Console.WriteLine($"second content host: {host.SecondContentHost.BaseUrl} (base URL for the packer: {host.SecondContentHost.BaseUrl}App)");
        }
        if (host.AdminUrl is not null)
        {
            Console.WriteLine($"admin: {host.AdminUrl}metrics");
        }
        Console.WriteLine($"server folder: {host.Store.Root}");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("patchserver: stopping");
        }
        return 0;
    }
}
