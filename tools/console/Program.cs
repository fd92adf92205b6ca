/*
 * Turns the command line and environment into a ConsoleOptions, starts the console host with it
 * and keeps the process alive until the stop signal. Main works in a fixed order: parse the option
 * pairs, check that exactly one release store is named, read the bucket keys, load the tokens,
 * then start the host. Each check that fails writes to standard error and returns 2 before
 * anything is started. The small helpers at the end let the parsing switch assign a variable and
 * report success in one expression.
 */
using System.Globalization;
using System.Net;
using GameShell.ReleaseConsole.Auth;

namespace GameShell.ReleaseConsole;

/// <summary>Entry point of the release console executable.</summary>
public static class Program
{
    /// <summary>Environment variable holding the console tokens ("name:token", comma-separated).</summary>
    public const string TokensVariable = "GAMESHELL_CONSOLE_TOKENS";

    /// <summary>
    /// Printed after the message for a bad argument or a bad choice of store, but not for missing
    /// keys or token errors, where the message alone names the cause.
    /// </summary>
    private const string Usage =
        "usage: GameShell.ReleaseConsole (--store DIR | --bucket NAME --endpoint URL) [--state DIR] [--port N] [--bind ADDRESS] [--tokens-file FILE] [--service-metrics URL]... [--scrape-seconds N]\n" +
        "  --store DIR            the release store folder (releases.json, releases/, content/)\n" +
        "  --bucket NAME          the bucket holding the release store (keys from GAMESHELL_S3_ACCESS_KEY and GAMESHELL_S3_SECRET_KEY)\n" +
        "  --endpoint URL         the S3 service of --bucket, for example http://127.0.0.1:7480 (path-style addressing)\n" +
        "  --state DIR            where the audit log is kept (default: DIR/console of the store folder; needed with --bucket)\n" +
        "  --port N               port of the console (default 0: a free port)\n" +
        "  --bind ADDRESS         address of the console (default 127.0.0.1)\n" +
        "  --tokens-file FILE     file of \"name:token\" lines (else " + TokensVariable + "); tokens never go on the command line\n" +
        "  --service-metrics URL  a service instance's metrics URL (its --admin-port listener's /metrics); repeatable\n" +
        "  --scrape-seconds N     how often the instances' metrics are read (default 5)";

    /// <summary>Runs the console until Ctrl+C or SIGTERM. Exit code 2 for bad arguments or tokens.</summary>
    public static async Task<int> Main(string[] args)
    {
        // Null means "not given", which the store check and the default state folder further down
        // rely on.
        string? store = null, state = null, tokensFile = null, bucket = null, endpoint = null;
        int port = 0;
        double scrape = 5;
        // Without --bind the console listens on loopback, so it is reachable from this machine
        // only.
        IPAddress bind = IPAddress.Loopback;
        var metrics = new List<Uri>();
        for (int i = 0; i < args.Length; i++)
        {
            // Every option takes a value. For the last argument this is null, so no case below
            // matches and a trailing "--port" is refused like an unknown option.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // A case matches only if its value is also valid; otherwise the default gives false.
            // "--port 70000" does overwrite port, but the range test fails and Main returns before
            // port is used. A repeated option keeps its last value, except --service-metrics,
            // which collects them.
            bool ok = args[i] switch
            {
                "--store" when value is not null => Set(ref store, value),
                "--state" when value is not null => Set(ref state, value),
                "--bucket" when value is not null => Set(ref bucket, value),
                "--endpoint" when value is not null && Uri.TryCreate(value, UriKind.Absolute, out _) => Set(ref endpoint, value),
                "--tokens-file" when value is not null => Set(ref tokensFile, value),
                "--port" when value is not null && int.TryParse(value, out port) && port is >= 0 and <= 65535 => true,
                "--bind" when value is not null && IPAddress.TryParse(value, out IPAddress? address) => SetAddress(ref bind, address),
                "--scrape-seconds" when value is not null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out scrape) && scrape > 0 => true,
                "--service-metrics" when value is not null && Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" => Add(metrics, url),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"console: unexpected argument '{args[i]}'\n{Usage}");
                return 2;
            }
            // Skips the value just consumed; the loop's own increment then moves on to the next
            // option name.
            i++;
        }
        // The two null tests are equal when both stores or neither are given, and both cases are
        // refused. A bucket also needs its endpoint and a state folder, as there is no local store
        // folder to derive one from.
        if (store is null == bucket is null || (bucket is not null && (endpoint is null || state is null)))
        {
            Console.Error.WriteLine("console: name one release store: --store DIR, or --bucket NAME with --endpoint URL and --state DIR\n" + Usage);
            return 2;
        }

        // Stays null for a folder store; the host options then carry only StoreRoot.
        GameShell.PatchServer.Bucket.BucketLocation? location = null;
        if (bucket is not null)
        {
            // The keys are read from the environment only when a bucket is named, so a folder
            // store starts without them.
            string? access = Environment.GetEnvironmentVariable(GameShell.PatchServer.Bucket.BucketLocation.AccessKeyVariable);
            string? secret = Environment.GetEnvironmentVariable(GameShell.PatchServer.Bucket.BucketLocation.SecretKeyVariable);
            if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(secret))
            {
                Console.Error.WriteLine($"console: --bucket needs the keys in {GameShell.PatchServer.Bucket.BucketLocation.AccessKeyVariable} and {GameShell.PatchServer.Bucket.BucketLocation.SecretKeyVariable}");
                return 2;
            }
            location = new GameShell.PatchServer.Bucket.BucketLocation { ServiceUrl = endpoint!, Bucket = bucket, AccessKey = access, SecretKey = secret };
        }

        ConsoleTokens tokens;
        try
        {
            // A tokens file takes precedence over the variable, which is then not read. An unset
            // variable is passed on as empty text.
            tokens = tokensFile is not null
                ? ConsoleTokens.Parse(File.ReadAllText(tokensFile), tokensFile)
                : ConsoleTokens.Parse(Environment.GetEnvironmentVariable(TokensVariable) ?? "", TokensVariable);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable file or malformed tokens end in one line and exit code 2; other
            // exception types are not caught here.
            Console.Error.WriteLine("console: " + e.Message);
            return 2;
        }

        // The host is disposed when Main leaves, after the wait below. The store! in StateFolder
        // holds because the check above lets state be null only with a folder store: "--store rel"
        // gives "rel/console".
        await using var host = await ConsoleHost.StartAsync(new ConsoleOptions
        {
            StoreRoot = store,
            Bucket = location,
            StateFolder = state ?? Path.Combine(store!, "console"),
            Tokens = tokens,
            ServiceMetrics = metrics,
            ScrapeInterval = TimeSpan.FromSeconds(scrape),
            BindAddress = bind,
            Port = port,
        });
        // Taken from the started host, since port 0 does not tell which port was chosen.
        Console.WriteLine($"release console: {host.Url}");

        // Returning earlier would dispose the host and end the console.
        await GameShell.PatchServer.StopSignal.WaitAsync("console: stopping");
        return 0;
    }

    /// <summary>
    /// Returns true so that an assignment can serve as a switch arm's result.
    /// </summary>
    private static bool Set(ref string? target, string value)
    {
        target = value;
        return true;
    }

    /// <summary>
    /// Separate from Set because a ref argument must match its type exactly. The address is parsed
    /// into its own variable, so a failed parse leaves bind untouched.
    /// </summary>
    private static bool SetAddress(ref IPAddress target, IPAddress value)
    {
        target = value;
        return true;
    }

    /// <summary>
    /// Appends where the others replace, which makes --service-metrics repeatable.
    /// </summary>
    private static bool Add(List<Uri> list, Uri url)
    {
        list.Add(url);
        return true;
    }
}
