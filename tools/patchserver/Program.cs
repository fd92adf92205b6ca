/*
 * Turns command-line arguments into PatchServerOptions, starts the host in-process and keeps it
 * running until a stop signal. Main works in one pass: it parses the arguments into locals, checks
 * how they combine, reads the bucket keys from the environment, starts PatchServerHost, prints the
 * bound addresses and waits. Everything that ends in exit code 2 is decided before the host
 * starts, so a refused command line opens no port and no log file. A failed start is not caught
 * here and leaves Main as an exception.
 */
using System.Globalization;
using System.Net;
using GameShell.PatchServer.Bucket;

namespace GameShell.PatchServer;

/// <summary>Entry point of the local patch server executable.</summary>
public static class Program
{
    /// <summary>
    /// Printed to standard error on refused arguments. The defaults it names are the initial values
    /// of the locals in Main, so the two must change together.
    /// </summary>
    private const string Usage =
        "usage: GameShell.PatchServer (--root DIR | --bucket NAME --endpoint URL) [--port N] [--content-port N] [--content-port2 N] [--no-content] [--bind ADDRESS] [--admin-port N]\n" +
        "                      [--access-log FILE] [--access-log-sample N]\n" +
        "  --root DIR          server folder (releases.json, releases/, content/)\n" +
        "  --bucket NAME       answer from the release store in this bucket (keys from GAMESHELL_S3_ACCESS_KEY, GAMESHELL_S3_SECRET_KEY);\n" +
        "                      without --root no content is served\n" +
        "  --endpoint URL      S3 service URL of the bucket, for example http://127.0.0.1:7480\n" +
        "  --access-log FILE   append a compact line per query to FILE, written off the request threads (default: no access log)\n" +
        "  --access-log-sample N  write one query in N to the access log (default 1)\n" +
        "  --port N            port of the hot-patch service (default 0: a free port)\n" +
        "  --content-port N    port of the first content host (default 0: a free port)\n" +
        "  --content-port2 N   port of the second content host (default 0: a free port)\n" +
        "  --no-content        serve the hot-patch service only\n" +
        "  --bind ADDRESS      address of the hot-patch service (default 127.0.0.1; content hosts stay on loopback)\n" +
        "  --admin-port N      serve /metrics (query counters, Prometheus text) on this loopback port (0: a free port)";

    /// <summary>Runs the server until Ctrl+C or SIGTERM. Exit code 2 for bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        // These values stand for options that were not given. Port 0 lets the system pick a port,
        // whereas a null adminPort means no admin listener at all.
        string? root = null;
        int port = 0;
        int contentPort = 0;
        int contentPort2 = 0;
        bool serveContent = true;
        var bind = IPAddress.Loopback;
        string? bucket = null;
        string? endpoint = null;
        string? accessLog = null;
        int sampleEvery = 1;
        int? adminPort = null;
        // An option given twice keeps its last value.
        for (int i = 0; i < args.Length; i++)
        {
            // Null at the last argument, so a trailing "--port" fails its guard and ends in the
            // default case. The next argument is taken as it stands: "--root --no-content" makes
            // "--no-content" the folder.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when value is not null:
                    root = value;
                    i++;
                    break;
                // TryParse writes port even when the guard then fails: "--port 70000" leaves 70000
                // there, but the default case returns before it is used. The extra i++ steps over
                // the value.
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
                case "--bucket" when value is not null:
                    bucket = value;
                    i++;
                    break;
                case "--endpoint" when value is not null && Uri.TryCreate(value, UriKind.Absolute, out _):
                    endpoint = value;
                    i++;
                    break;
                case "--access-log" when value is not null:
                    accessLog = value;
                    i++;
                    break;
                // NumberStyles.None takes digits only, so "+5" and "-5" are refused. Zero parses
                // but fails the second test, as AccessLog throws for anything below 1.
                case "--access-log-sample" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out sampleEvery) && sampleEvery >= 1:
                    i++;
                    break;
                case "--no-content":
                    serveContent = false;
                    break;
                case "--bind" when value is not null && IPAddress.TryParse(value, out var address):
                    bind = address;
                    i++;
                    break;
                // Known options with a missing or invalid value land here too, so the message
                // names the option and not its value.
                default:
                    Console.Error.WriteLine($"patchserver: unexpected argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        // Refuses having neither source, and a bucket without an endpoint or the reverse. "--root"
        // together with both bucket options passes: the bucket answers queries and the folder
        // supplies content.
        if (root is null && bucket is null || bucket is not null != endpoint is not null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        BucketLocation? location = null;
        if (bucket is not null)
        {
            string? accessKey = Environment.GetEnvironmentVariable(BucketLocation.AccessKeyVariable);
            string? secretKey = Environment.GetEnvironmentVariable(BucketLocation.SecretKeyVariable);
            if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secretKey))
            {
                Console.Error.WriteLine($"patchserver: --bucket needs {BucketLocation.AccessKeyVariable} and {BucketLocation.SecretKeyVariable}");
                return 2;
            }
            location = new BucketLocation { ServiceUrl = endpoint!, Bucket = bucket, AccessKey = accessKey, SecretKey = secretKey };
            // Without "--root" the folder falls back to the current directory, whose "content/"
            // must not be created or served. The &= can only switch content off, so "--no-content"
            // still holds.
            serveContent &= root is not null;
        }

        // Disposal runs when Main returns, after the wait below, and stops the listeners before
        // the access log is drained and closed.
        await using var host = await PatchServerHost.StartAsync(new PatchServerOptions
        {
            Root = root ?? Environment.CurrentDirectory,
            Bucket = location,
            AccessLogPath = accessLog,
            AccessLogSampleEvery = sampleEvery,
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
        Console.WriteLine(location is null ? $"server folder: {host.Store.Root}" : $"release store: {location}");

        await StopSignal.WaitAsync("patchserver: stopping");
        return 0;
    }
}
