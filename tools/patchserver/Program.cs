using System.Net;

namespace GameShell.PatchServer;

/// <summary>Entry point of the local patch server executable.</summary>
public static class Program
{
    private const string Usage =
        "usage: GameShell.PatchServer --root DIR [--port N] [--bind ADDRESS]\n" +
        "  --root DIR      server folder (releases.json, releases/, content/)\n" +
        "  --port N        port of the hot-patch service (default 0: a free port)\n" +
        "  --bind ADDRESS  address to bind (default 127.0.0.1)";

    /// <summary>Runs the server until Ctrl+C or SIGTERM. Exit code 2 for bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 0;
        var bind = IPAddress.Loopback;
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
            ConsoleLog = true,
        });
        Console.WriteLine($"hot-patch service: {host.ServiceUrl}getBunble");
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
