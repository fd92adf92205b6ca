/*
 * Sets up the world the console tests run in: a temporary release store, two patch services
 * sharing it, and a console that scrapes both. StartAsync builds it in dependency order, and
 * disposing stops the hosts before it deletes the folder. Helpers query as a device, create
 * cookie-keeping clients and log in by reading the hidden form values from the console's pages.
 * The manual clock moves session and login limits without waiting, and the logger provider gathers
 * the console's log lines in a queue the tests search.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using GameShell.PatchServer;
using GameShell.ReleaseConsole.Auth;
using Microsoft.Extensions.Logging;

namespace GameShell.ReleaseConsole.Tests;

/// <summary>
/// A release store with releases 1, 2 and 3 (channel korrin_wraith on 2, after 1), two real service instances
/// over it with their admin listeners, and the console reading them, on a clock the test moves.
/// </summary>
internal sealed partial class ConsoleRig : IAsyncDisposable
{
    public const string Channel = "korrin_wraith";
    /// <summary>
    /// Both tokens must have at least 16 characters, or ConsoleTokens.Parse refuses them and the
    /// rig does not start.
    /// </summary>
    public const string AliceToken = "alice-console-token-7f3e91";
    public const string BobToken = "bob-console-token-5c0d22aa";

    /// <summary>
    /// Shared by all device queries and kept apart from the console clients, so no console session
    /// is sent to a service.
    /// </summary>
    private readonly HttpClient _devices = new();

    private ConsoleRig(string root, PatchServerHost first, PatchServerHost second, ConsoleHost console, ManualClock clock, ConcurrentQueue<string> log)
    {
        Root = root;
        First = first;
        Second = second;
        Console = console;
        Clock = clock;
        Log = log;
    }

    /// <summary>
    /// The temporary folder of this rig, deleted with everything in it on disposal.
    /// </summary>
    public string Root { get; }

    public PatchServerHost First { get; }

    public PatchServerHost Second { get; }

    public ConsoleHost Console { get; }

    public ManualClock Clock { get; }

    /// <summary>
    /// A concurrent queue, because the console logs from its request threads while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }

    /// <summary>
    /// The index file, which tests compare byte for byte to show that a refusal wrote nothing.
    /// </summary>
    public string IndexPath => Path.Combine(Root, "releases.json");

    /// <summary>
    /// Starts the services first, because the console needs their admin addresses for scraping, and
    /// fills the store before the console opens it.
    /// </summary>
    public static async Task<ConsoleRig> StartAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "gs-console-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Port 0 lets the system pick a free port, so rigs can run side by side; AdminUrl gives
        // the real address after the start.
        var first = await PatchServerHost.StartAsync(new PatchServerOptions { Root = root, AdminPort = 0 });
        var second = await PatchServerHost.StartAsync(new PatchServerOptions { Root = root, AdminPort = 0 });
        foreach (int release in new[] { 1, 2, 3 })
        {
            // Adding through the first service is enough, since both work on the same root folder.
            first.Store.AddRelease(release.ToString(System.Globalization.CultureInfo.InvariantCulture), RecordText(release));
        }
        // The order matters: 1 and then 2 leaves 2 current, with 1 as the release before it.
        first.Store.Promote(Channel, "1");
        first.Store.Promote(Channel, "2");
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var log = new ConcurrentQueue<string>();
        // The scrape interval of an hour keeps timed scrapes out of a test's way, so tests call
        // ScrapeOnceAsync when they need fresh counts.
        var console = await ConsoleHost.StartAsync(new ConsoleOptions
        {
            StoreRoot = root,
            StateFolder = Path.Combine(root, "console"),
            Tokens = ConsoleTokens.Parse($"alice:{AliceToken}\nbob:{BobToken}", "test tokens"),
            ServiceMetrics = [new Uri(first.AdminUrl!, "/metrics"), new Uri(second.AdminUrl!, "/metrics")],
            ScrapeInterval = TimeSpan.FromHours(1),
            Clock = clock,
            Logging = b => b.AddProvider(new ListLoggerProvider(log)),
        });
        return new ConsoleRig(root, first, second, console, clock, log);
    }

    /// <summary>A record whose archive versions and sizes differ by release, so plans between them differ.</summary>
    public static string RecordText(int release)
    {
        // One archive entry, with the version in its download path. All four addresses point at
        // the local machine, so nothing outside is contacted.
        string Asset(string name, int ver, long size) =>
            $"{{\"AssetName\":\"{name}.zip\",\"AssetSize\":{size},\"AssetVer\":\"{ver}\",\"DownloadUrl\":\"http://127.0.0.1:9/App/{name}/{ver}/{name}.zip\",\"DownloadUrl_Backup\":\"http://127.0.0.1:9/App/{name}/{ver}/{name}.zip\",\"DownloadUrl_Oversea\":\"http://127.0.0.1:9/App/{name}/{ver}/{name}.zip\",\"DownloadUrl_Backup_Oversea\":\"http://127.0.0.1:9/App/{name}/{ver}/{name}.zip\"}}";
        // AssetBundle changes with every release and grows by 30,000,000 bytes, HotUpdateDlls has
        // versions 1, 2 and 2, and TextAB stays at 1. Going from 1 to 2 thus takes 60,000,000 +
        // 7,000,000 bytes, while 2 to 3 takes AssetBundle alone, 90,000,000.
        return $"{{\"GameVer\":\"1.{release}.0\",\"GameVerInnerCode\":{release},\"ShopVer\":1,\"VersionAccumulate\":{release},\"AllAssetDatas\":["
            + Asset("AssetBundle", release, 30_000_000L * release) + "," + Asset("HotUpdateDlls", release == 3 ? 2 : release, 7_000_000) + "," + Asset("TextAB", 1, 2_000)
            + "],\"AllAssetBundleFileMD5Codes\":[],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}";
    }

    /// <summary>One device query through <paramref name="instance"/>; the version code of the record it got, or null for a refusal.</summary>
    public async Task<int?> QueryAsync(PatchServerHost instance, string puid, int installed, string channel = Channel)
    {
        // The body is joined from text without escaping, so channel and puid must not contain
        // quotes or backslashes.
        string body = "{\"timestamp\":1766500000,\"os\":\"android\",\"gameId\":\"" + channel + "\",\"puid\":\"" + puid
            + "\",\"pnVersion\":1,\"gameVresion\":" + installed + ",\"distributor\":\"store\",\"pn\":\"com.example.shell\"}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _devices.PostAsync(new Uri(instance.ServiceUrl, "/getBunble"), content);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // A refusal is recognised by the state code in the body, not by the HTTP status.
        if (answer.RootElement.GetProperty("state").GetProperty("code").GetInt32() != 0)
        {
            return null;
        }
        // The record arrives as JSON text inside a string, so it is parsed a second time.
        using var record = JsonDocument.Parse(answer.RootElement.GetProperty("data").GetProperty("content").GetString()!);
        return record.RootElement.GetProperty("GameVerInnerCode").GetInt32();
    }

    /// <summary>A browser-like client: cookies kept, redirects not followed.</summary>
    public static HttpClient NewClient(out CookieContainer cookies)
    {
        // The container is handed out so a test can plant a cookie. Redirects are not followed
        // because tests take the redirect status as the sign of success.
        cookies = new CookieContainer();
        return new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false, UseCookies = true });
    }

    /// <summary>Logs <paramref name="client"/> in; returns the anti-forgery token of its session (read from a page).</summary>
    public Task<string> LoginAsync(HttpClient client, string token) => LoginAsync(Console.Url, client, token);

    /// <summary>
    /// Requires the login to succeed, then reads the token from the start page with the same
    /// client, whose cookies carry the session. If the page held no token, the result would be an
    /// empty string.
    /// </summary>
    public static async Task<string> LoginAsync(Uri console, HttpClient client, string token)
    {
        var response = await PostLoginAsync(console, client, token);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        string page = await client.GetStringAsync(new Uri(console, "/"));
        return AntiForgery().Match(page).Groups[1].Value;
    }

    public Task<HttpResponseMessage> PostLoginAsync(HttpClient client, string token) => PostLoginAsync(Console.Url, client, token);

    /// <summary>
    /// Fetches the form first, because its nonce has to be posted back with the token. The answer
    /// is returned unchecked, so tests can also examine refused logins.
    /// </summary>
    private static async Task<HttpResponseMessage> PostLoginAsync(Uri console, HttpClient client, string token)
    {
        string form = await client.GetStringAsync(new Uri(console, "/login"));
        string nonce = Nonce().Match(form).Groups[1].Value;
        return await client.PostAsync(new Uri(console, "/login"), new FormUrlEncodedContent(new Dictionary<string, string> { ["nonce"] = nonce, ["token"] = token }));
    }

    /// <summary>
    /// All hosts are stopped before the folder goes, as they may still be using files in it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _devices.Dispose();
        await Console.DisposeAsync();
        await First.DisposeAsync();
        await Second.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Relies on the page writing the name attribute directly before value; other markup would give
    /// an empty token.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    public static partial Regex AntiForgery();

    [GeneratedRegex("name=\"nonce\" value=\"([^\"]+)\"")]
    private static partial Regex Nonce();
}

/// <summary>A clock that moves only when the test says.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    /// <summary>
    /// Just the wall clock is overridden; timers and timestamps taken from this provider still run
    /// on real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects every log line so tests can read what was logged.</summary>
internal sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    /// <summary>
    /// All categories write to the one queue, and the category name is dropped.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines);

    public void Dispose()
    {
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Accepts all levels, so what the logging setup lets through is kept.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A line is the level and the formatted message; an exception shows up only if the
        /// formatter prints it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(logLevel + " " + formatter(state, exception));
    }
}
