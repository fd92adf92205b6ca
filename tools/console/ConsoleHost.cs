/*
 * Builds the console's web server with the objects its requests share, and ties their lifetimes
 * together. StartAsync creates one store, session list, throttle and adoption series, hands them
 * to Routes, maps the routes, opens the port and then starts the metrics reader if there are
 * instances to read. Pages that need a login run through Viewed and state-changing posts through
 * Guarded; both look up the session and turn a ConsoleRefusalException into an error page. Login
 * and Metrics check their callers themselves. An action post reaches Act, which only previews
 * until the form carries the confirmation, then applies the action and redirects.
 */
using System.Security.Cryptography;
using System.Text;
using GameShell.PatchServer.Metrics;
using GameShell.PatchServer.Releases;
using GameShell.ReleaseConsole.Actions;
using GameShell.ReleaseConsole.Adoption;
using GameShell.ReleaseConsole.Auth;
using GameShell.ReleaseConsole.Pages;
using GameShell.ReleaseConsole.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameShell.ReleaseConsole;

/// <summary>
/// The release console: server-rendered pages on a listener of its own, behind a token login. Sessions are
/// cookies (HttpOnly, SameSite=Strict) whose values are stored only as digests; every state-changing form
/// carries the session's anti-forgery token and a same-origin check; failed logins are limited per address and
/// logged without the token. Dispose to stop.
/// </summary>
public sealed class ConsoleHost : IAsyncDisposable
{
    /// <summary>Name of the session cookie.</summary>
    public const string SessionCookie = "gs_console_session";

    /// <summary>Name of the login form's anti-forgery cookie.</summary>
    public const string LoginCookie = "gs_console_login";

    private readonly WebApplication _app;
    /// <summary>
    /// The store and the actions are held here only so that DisposeAsync can free them; requests
    /// reach them through Routes.
    /// </summary>
    private readonly IConsoleStore _store;
    private readonly ReleaseActions _actions;

    private ConsoleHost(WebApplication app, IConsoleStore store, ReleaseActions actions, Uri url, MetricsScraper scraper, AuditLog audit)
    {
        _app = app;
        _store = store;
        _actions = actions;
        Url = url;
        Scraper = scraper;
        Audit = audit;
    }

    /// <summary>Origin of the console, for example "http://127.0.0.1:5123".</summary>
    public Uri Url { get; }

    /// <summary>The metrics reader (tests read once instead of waiting for the interval).</summary>
    public MetricsScraper Scraper { get; }

    /// <summary>The audit log.</summary>
    public AuditLog Audit { get; }

    /// <summary>Starts listening and returns once the port is bound.</summary>
    /// <exception cref="ArgumentException">Neither or both of a folder and a bucket are given.</exception>
    public static async Task<ConsoleHost> StartAsync(ConsoleOptions options, CancellationToken cancellationToken = default)
    {
        // Both tests are equal when neither store is set (true and true) or when both are (false
        // and false), so one comparison catches both mistakes.
        if (options.StoreRoot is null == options.Bucket is null)
        {
            throw new ArgumentException("the console needs exactly one release store: a folder or a bucket", nameof(options));
        }
        // Empty arguments keep the process's command line out of the server's configuration, and
        // the base directory makes the content root independent of the working directory.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        if (options.Logging is not null)
        {
            options.Logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.BindAddress, options.Port));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Console");

        IConsoleStore store = options.StoreRoot is not null ? new FolderConsoleStore(options.StoreRoot) : new BucketConsoleStore(options.Bucket!);
        var catalog = new ReleaseCatalog(store);
        var actions = new ReleaseActions(store, catalog);
        var audit = new AuditLog(options.StateFolder);
        var sessions = new SessionStore(options.Clock);
        var throttle = new LoginThrottle(options.Clock);
        var series = new AdoptionSeries();
        var scraper = new MetricsScraper(options.ServiceMetrics, series, options.Clock, log);
        var flashes = new System.Collections.Concurrent.ConcurrentDictionary<ConsoleSession, (string Text, bool Refused)>();
        // One Routes instance serves all requests, so sessions, failure counts and adoption data
        // live as long as the host and are gone after a restart.
        var site = new Routes(options, log, catalog, actions, audit, sessions, throttle, series, scraper, flashes);
        site.Map(app);

        await app.StartAsync(cancellationToken);
        // The server's address list holds the real port only after StartAsync. With port 0 the
        // system picks a free one, for example 5123, and this is where it becomes known.
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var url = new Uri($"http://{(options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]" : options.BindAddress.ToString())}:{bound.Port}");
        // Without instances the loop is never started: Status stays empty, and the scraper's
        // DisposeAsync skips the wait because it has no task.
        if (options.ServiceMetrics.Count > 0)
        {
            scraper.Start(options.ScrapeInterval);
        }
        return new ConsoleHost(app, store, actions, url, scraper, audit);
    }

    /// <summary>Stops the listener and the metrics reader.</summary>
    public async ValueTask DisposeAsync()
    {
        // The metrics loop ends first, then the listener stops, and only then are the action lock
        // and the store disposed, because request handlers use both.
        await Scraper.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _actions.Dispose();
        _store.Dispose();
    }

    private sealed record Routes(
        ConsoleOptions Options,
        ILogger Log,
        ReleaseCatalog Catalog,
        ReleaseActions Actions,
        AuditLog Audit,
        SessionStore Sessions,
        LoginThrottle Throttle,
        AdoptionSeries Series,
        MetricsScraper Scraper,
        System.Collections.Concurrent.ConcurrentDictionary<ConsoleSession, (string Text, bool Refused)> Flashes)
    {
        public void Map(WebApplication app)
        {
            app.Use(async (context, next) =>
            {
                // Headers are set before the next step runs, since they can no longer change once
                // a response has begun to be sent.
                var headers = context.Response.Headers;
                // Everything not named here is blocked, scripts included. A page that needs a
                // script, a font or an outside image will not work until this policy allows it.
                headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                headers.XContentTypeOptions = "nosniff";
                headers.XFrameOptions = "DENY";
                // This value matters to SameOrigin: under "no-referrer" browsers would send
                // "Origin: null" with the console's own form posts, and those would then be
                // refused.
                headers["Referrer-Policy"] = "same-origin";
                // Pages carry anti-forgery tokens and release state, so browsers are told to keep
                // no copy.
                headers.CacheControl = "no-store";
                await next(context);
            });
            app.MapGet("/style.css", () => Results.Text(Html.StyleSheet, "text/css; charset=utf-8"));
            app.MapGet("/login", (HttpContext c) => LoginForm(c, null, StatusCodes.Status200OK));
            // The cast picks the overload that writes the returned IResult. A method taking only
            // HttpContext and returning a Task also fits RequestDelegate, and that overload would
            // ignore the result and send an empty answer. Handlers with a further parameter, or
            // with no Task to return, do not fit it and need no cast.
            app.MapPost("/login", (Delegate)Login);
            app.MapPost("/logout", (Delegate)((HttpContext c) => Guarded(c, session =>
            {
                Sessions.Close(c.Request.Cookies[SessionCookie]);
                // Delete uses the path "/" by default, the same path Cookie sets; with a different
                // one the browser would keep the cookie.
                c.Response.Cookies.Delete(SessionCookie);
                ConsoleLog.LoggedOut(Log, session.Name);
                return Task.FromResult(Results.Redirect("/login", preserveMethod: false));
            })));
            // The index is read inside the callback, so a refusal from the catalog is caught by
            // Viewed and shown as a page.
            app.MapGet("/", (Delegate)((HttpContext c) => Viewed(c, async session => Results.Content(SimplePages.Overview(await Catalog.ReadIndexAsync(c.RequestAborted), session.Name, session.AntiForgery), "text/html; charset=utf-8"))));
            app.MapGet("/channels/{channel}", (HttpContext c, string channel) => Viewed(c, session => ChannelViewAsync(channel, session, c.RequestAborted)));
            app.MapPost("/channels/{channel}/actions", (HttpContext c, string channel) => Guarded(c, session => Act(c, channel, session)));
            app.MapGet("/audit", (Delegate)((HttpContext c) => Viewed(c, session => Task.FromResult(Results.Content(SimplePages.Audit(Audit.Newest(200), session.Name, session.AntiForgery), "text/html; charset=utf-8")))));
            app.MapGet("/metrics", Metrics);
        }

        private static IResult LoginForm(HttpContext context, string? message, int status)
        {
            // Before login there is no session to hold an anti-forgery token, so the same random
            // value goes into a cookie and into the form, and Login requires the two to match.
            // Each rendering replaces the cookie, so a login form still open in another tab stops
            // being accepted.
            string nonce = SessionStore.NewSecret();
            context.Response.Cookies.Append(LoginCookie, nonce, Cookie(TimeSpan.FromMinutes(30)));
            return Results.Content(LoginPage.Render(nonce, message), "text/html; charset=utf-8", Encoding.UTF8, status);
        }

        private async Task<IResult> Login(HttpContext context)
        {
            string address = Address(context);
            // Checked before the form is read or a token compared, so an address over its limit
            // costs neither.
            if (!Throttle.Allows(address))
            {
                ConsoleLog.TooManyLogins(Log, address);
                return LoginForm(context, "Too many failed logins from this address; wait a minute and try again.", StatusCodes.Status429TooManyRequests);
            }
            var form = await ReadFormAsync(context);
            // A form that fails here is answered with a new form and a new nonce. It does not
            // count towards the throttle; only a wrong token does.
            if (form is null || !SameOrigin(context) || !Equal(form["nonce"], context.Request.Cookies[LoginCookie]))
            {
                ConsoleLog.LoginFormForged(Log, address);
                return LoginForm(context, "The login form has expired; try again.", StatusCodes.Status403Forbidden);
            }
            string? name = Options.Tokens.Match(form["token"]);
            if (name is null)
            {
                Throttle.Failed(address);
                ConsoleLog.LoginFailed(Log, address);
                return LoginForm(context, "That token is not a console token.", StatusCodes.Status401Unauthorized);
            }
            var (cookie, _) = Sessions.Open(name);
            // With no maximum age the cookie lasts until the browser drops it; the real limits are
            // those SessionStore applies on each lookup.
            context.Response.Cookies.Append(SessionCookie, cookie, Cookie(null));
            context.Response.Cookies.Delete(LoginCookie);
            ConsoleLog.LoggedIn(Log, name, address);
            // Without preserveMethod this is a 302, which browsers follow with a GET, so reloading
            // the next page does not send the token again.
            return Results.Redirect("/", preserveMethod: false);
        }

        // A page to look at: without a session the browser is sent to the login.
        private async Task<IResult> Viewed(HttpContext context, Func<ConsoleSession, Task<IResult>> page)
        {
            // Find also renews the idle limit, so viewing a page keeps the session alive.
            var session = Sessions.Find(context.Request.Cookies[SessionCookie]);
            if (session is null)
            {
                // A cookie that matches no live session gets the login form with an explanation
                // and a log line. This is also what users meet after the console restarts, since
                // sessions are held in memory.
                if (context.Request.Cookies.ContainsKey(SessionCookie))
                {
                    ConsoleLog.UnknownSession(Log, context.Request.Path, Address(context));
                    return LoginForm(context, "Your session has expired or is not valid; log in again.", StatusCodes.Status401Unauthorized);
                }
                // No cookie at all is treated as a first visit. A logged-in user who follows a
                // link from another site can land here too, because browsers withhold
                // SameSite=Strict cookies on such a request.
                return Results.Redirect("/login", preserveMethod: false);
            }
            try
            {
                return await page(session);
            }
            catch (ConsoleRefusalException refusal)
            {
                return Refused(refusal, session);
            }
        }

        // A state-changing request: a live session, the session's anti-forgery token and the same origin.
        private async Task<IResult> Guarded(HttpContext context, Func<ConsoleSession, Task<IResult>> act)
        {
            string address = Address(context);
            // The session comes before the form check because the expected anti-forgery value is
            // stored in it.
            var session = Sessions.Find(context.Request.Cookies[SessionCookie]);
            if (session is null)
            {
                ConsoleLog.NoSession(Log, context.Request.Method, context.Request.Path, address);
                return Results.Content(SimplePages.Message("Not logged in", "Your session has expired or is not valid; log in again. Nothing was changed."), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status401Unauthorized);
            }
            var form = await ReadFormAsync(context);
            if (form is null || !SameOrigin(context) || !Equal(form["csrf"], session.AntiForgery))
            {
                ConsoleLog.ActionForged(Log, context.Request.Method, context.Request.Path, session.Name, address);
                return Results.Content(SimplePages.Message("Refused", "The request did not come from this console's own page (anti-forgery check failed). Nothing was changed.", session.Name, session.AntiForgery), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status403Forbidden);
            }
            try
            {
                return await act(session);
            }
            catch (ConsoleRefusalException refusal)
            {
                // Refused actions are logged with the user's name, unlike refusals in Viewed.
                // Exceptions of other types pass through both wrappers to the server.
                ConsoleLog.ActionRefused(Log, context.Request.Path, session.Name, refusal.Message);
                return Refused(refusal, session);
            }
        }

        private async Task<IResult> ChannelViewAsync(string channel, ConsoleSession session, CancellationToken cancellationToken)
        {
            // Read first because it throws a 404 for a channel missing from the index, which
            // spares the remaining store reads.
            var state = await Actions.StateOfAsync(channel, cancellationToken);
            // One clock reading ends both sets of bins in the same minute. The first covers 60 × 1
            // minute, the last hour; the second covers 96 × 15 = 1440 minutes, the full day
            // AdoptionSeries keeps. Asking for more bins would only add empty ones.
            var now = Options.Clock.GetUtcNow();
            var records = new Dictionary<string, HotUpdateConfig?>(StringComparer.Ordinal);
            // Distinct saves repeated reads when a release occurs more than once: a history of 1,
            // 2, 1 with 3 staged needs three records, not four.
            foreach (string id in state.History.Concat(state.Staged is null ? [] : [state.Staged]).Distinct())
            {
                // Records are loaded up front because the page model takes a synchronous lookup.
                // An unreadable record is stored as null, which the lookup also returns for an id
                // it does not hold, so one bad record does not fail the page.
                records[id] = await Catalog.RecordAsync(id, cancellationToken);
            }
            bool signed = await Actions.IsSignedAsync(channel, cancellationToken);
            var published = await Catalog.ReleasesAsync(cancellationToken);
            Flashes.TryRemove(session, out var flash);
            var model = new ChannelPage.Model(
                channel,
                state,
                published,
                id => records.GetValueOrDefault(id),
                Series.Bins(channel, now, TimeSpan.FromMinutes(1), 60),
                Series.Bins(channel, now, TimeSpan.FromMinutes(15), 96),
                Scraper.Status,
                signed,
                flash.Text,
                flash.Refused);
            return Results.Content(ChannelPage.Render(model, session.Name, session.AntiForgery), "text/html; charset=utf-8");
        }

        private async Task<IResult> Act(HttpContext context, string channel, ConsoleSession session)
        {
            // Guarded has already read this form and runs Act only if that gave a result, hence
            // the "!". The request keeps its parsed form, so the second call does not read the
            // body again.
            var form = (await ReadFormAsync(context))!;
            var action = ConsoleAction.FromForm(channel, form["action"], form["release"], form["percent"]);
            // A post without confirm=yes writes nothing: it shows the present state beside the one
            // PreviewAsync works out. Any value other than the exact "yes" counts as unconfirmed.
            if (form["confirm"] != "yes")
            {
                var before = await Actions.StateOfAsync(channel, context.RequestAborted);
                var after = await Actions.PreviewAsync(action, context.RequestAborted);
                return Results.Content(SimplePages.Confirm(action, before, after, session.Name, session.AntiForgery), "text/html; charset=utf-8");
            }
            // ApplyAsync reads the state and checks the action again under its lock, so the
            // confirmed action is judged by the state at that moment and not by the one shown on
            // the confirmation page.
            var (was, now) = await Actions.ApplyAsync(action, context.RequestAborted);
            string done = action.Describe(), wasText = was.Describe(), nowText = now.Describe();
            // Reached only when ApplyAsync returns. A refusal leaves by exception and is logged by
            // Guarded instead of being entered here.
            Audit.Append(new AuditEntry(Options.Clock.GetUtcNow(), session.Name, done, channel, wasText, nowText));
            ConsoleLog.ActionDone(Log, session.Name, done, wasText, nowText);
            Flashes[session] = ("Done: " + done + ". Devices now get " + nowText + ".", false);
            // Escaping keeps the channel in one path segment, so "a b" becomes "a%20b" and a slash
            // cannot start a new segment. The redirect makes a reload repeat the GET and not the
            // action.
            return Results.Redirect("/channels/" + Uri.EscapeDataString(channel), preserveMethod: false);
        }

        private IResult Metrics(HttpContext context)
        {
            // A browser session or a console token sent as a bearer token is enough. Viewed is not
            // used here, so a monitoring client gets a plain-text 401 and not a redirect or a
            // login page.
            var session = Sessions.Find(context.Request.Cookies[SessionCookie]);
            string? bearer = context.Request.Headers.Authorization.ToString() is { } h && h.StartsWith("Bearer ", StringComparison.Ordinal) ? h["Bearer ".Length..] : null;
            if (session is null && Options.Tokens.Match(bearer) is null)
            {
                ConsoleLog.MetricsRefused(Log, Address(context));
                return Results.Text("log in or send a console token as a bearer token\n", "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status401Unauthorized);
            }
            var text = new StringBuilder();
            PrometheusText.WriteHeader(text, QueryMetric.Name, "counter", "Hot-patch queries answered, summed over every service instance the console reads.");
            // The totals come from a dictionary, whose order is not fixed, so they are sorted to
            // keep the output stable between reads. Each value adds the latest reading of every
            // instance: 100 and 40 give 140. An instance that is down still contributes its last
            // reading.
            foreach (var (key, value) in Series.Totals().OrderBy(t => t.Key.Channel, StringComparer.Ordinal).ThenBy(t => t.Key.Installed, StringComparer.Ordinal).ThenBy(t => t.Key.Code))
            {
                PrometheusText.WriteSample(text, QueryMetric.Name, [new("channel", key.Channel), new("installed", key.Installed), new("code", key.Code.ToString(System.Globalization.CultureInfo.InvariantCulture))], value);
            }
            PrometheusText.WriteHeader(text, "gameshell_console_instance_up", "gauge", "Whether the console's last read of a service instance's metrics worked.");
            foreach (var (instance, status) in Scraper.Status.OrderBy(s => s.Key.ToString(), StringComparer.Ordinal))
            {
                // Compares with the exact word ScrapeOnceAsync stores on success, so the two must
                // change together. An instance that has not been read yet has no status and gets
                // no sample.
                PrometheusText.WriteSample(text, "gameshell_console_instance_up", [new("instance", instance.ToString())], status == "up" ? 1 : 0);
            }
            return Results.Text(text.ToString(), PrometheusText.ContentType);
        }

        private static IResult Refused(ConsoleRefusalException refusal, ConsoleSession session) =>
            Results.Content(SimplePages.Message("Refused", refusal.Message + " Nothing was changed.", session.Name, session.AntiForgery), "text/html; charset=utf-8", Encoding.UTF8, refusal.Status);

        private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
        {
            // Reading a form from a request of another content type throws
            // InvalidOperationException, which the catch below does not cover, so that case is
            // sorted out first. Callers treat null like a failed anti-forgery check.
            if (!context.Request.HasFormContentType)
            {
                return null;
            }
            try
            {
                return await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                return null;
            }
        }

        // Browsers send Origin with every form POST; a request from another site carries that site's origin.
        private static bool SameOrigin(HttpContext context)
        {
            string? origin = context.Request.Headers.Origin;
            return string.IsNullOrEmpty(origin) || string.Equals(origin, context.Request.Scheme + "://" + context.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>
        /// An absent or empty value on either side is never equal, so a missing cookie and a
        /// missing form field do not match each other. The byte comparison does not stop at the
        /// first difference, though values of unequal length are rejected at once.
        /// </summary>
        private static bool Equal(string? presented, string? expected) =>
            !string.IsNullOrEmpty(presented) && !string.IsNullOrEmpty(expected)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), Encoding.UTF8.GetBytes(expected));

        /// <summary>
        /// This text is the throttle's key, so clients that reach the listener from one address
        /// share one failure count, and connections without an IP address share "unknown".
        /// </summary>
        private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

        private static CookieOptions Cookie(TimeSpan? maxAge) => new()
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            MaxAge = maxAge,
        };
    }
}
