using System.Text.Json;
using GameShell.PatchServer.ContentHosts;
using GameShell.PatchServer.Metrics;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameShell.PatchServer;

/// <summary>
/// The hot-patch service on a loopback port, startable in-process (tests) or by the executable.
/// POST "/getBunble" answers <see cref="HotPatchApiResult"/> JSON with status 200; refusals carry a
/// non-zero state. With <see cref="PatchServerOptions.ServeContent"/> the folder's "content/" is also
/// served by two content hosts (HEAD and ranged GET, fault injection for tests). Dispose to stop.
/// </summary>
public sealed class PatchServerHost : IAsyncDisposable
{
    // The answer is JSON, never HTML, so quotes inside "content" need no \u escapes.
    private static readonly JsonSerializerOptions AnswerJson = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly WebApplication _app;
    private WebApplication? _admin;

    private PatchServerHost(WebApplication app, ReleaseStore store, HotPatchService service, Uri serviceUrl)
    {
        _app = app;
        Store = store;
        Service = service;
        ServiceUrl = serviceUrl;
    }

    /// <summary>The first content host, when content is served.</summary>
    public ContentHostServer? FirstContentHost { get; private set; }

    /// <summary>The second content host, when content is served.</summary>
    public ContentHostServer? SecondContentHost { get; private set; }

    /// <summary>The served folder.</summary>
    public ReleaseStore Store { get; }

    /// <summary>The query logic, for observing the queries read.</summary>
    public HotPatchService Service { get; }

    /// <summary>The answered-query counters the admin listener exposes.</summary>
    public QueryCounters Counters { get; } = new();

    /// <summary>Origin of the admin listener ("/metrics"), when it was asked for.</summary>
    public Uri? AdminUrl { get; private set; }

    /// <summary>Origin of the service, for example "http://127.0.0.1:5123" (no trailing slash).</summary>
    public Uri ServiceUrl { get; }

    /// <summary>Starts listening and returns once the port is bound.</summary>
    /// <exception cref="IOException">The port is taken.</exception>
    public static async Task<PatchServerHost> StartAsync(PatchServerOptions options, CancellationToken cancellationToken = default)
    {
        var store = new ReleaseStore(options.Root);
        var service = new HotPatchService(store);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.BindAddress, options.ServicePort));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HotPatch");

        app.MapPost("/getBunble", async (HttpContext context) =>
        {
            byte[]? body = await ReadBodyAsync(context.Request, context.RequestAborted);
            var answer = body is null
                ? new HotPatchApiResult { state = new State { code = ServiceCodes.MalformedRequest, msg = $"malformed request body: larger than {HotPatchService.MaxBodyBytes} bytes" } }
                : service.Answer(body);
            log.LogInformation("query from {Remote}: state {Code} {Message}", context.Connection.RemoteIpAddress, answer.state.code, answer.state.msg);
            return Results.Json(answer, AnswerJson);
        });

        await app.StartAsync(cancellationToken);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        var bound = new Uri(addresses.Addresses.First());
        var url = new Uri($"http://{FormatHost(options)}:{bound.Port}");
        var host = new PatchServerHost(app, store, service, url);
        service.Answered += (request, answer) => host.Counters.Count(request, answer.state.code);
        if (options.AdminPort is int adminPort)
        {
            try
            {
                await host.StartAdminAsync(adminPort, cancellationToken);
            }
            catch
            {
                await host.DisposeAsync();
                throw;
            }
        }
        if (options.ServeContent)
        {
            try
            {
                Directory.CreateDirectory(store.ContentRoot);
                host.FirstContentHost = await ContentHostServer.StartAsync(store.ContentRoot, options.FirstContentPort);
                host.SecondContentHost = await ContentHostServer.StartAsync(store.ContentRoot, options.SecondContentPort);
            }
            catch
            {
                await host.DisposeAsync();
                throw;
            }
        }
        return host;
    }

    /// <summary>Stops every listener.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_admin is not null)
        {
            await _admin.StopAsync();
            await _admin.DisposeAsync();
        }
        if (FirstContentHost is not null)
        {
            await FirstContentHost.DisposeAsync();
        }
        if (SecondContentHost is not null)
        {
            await SecondContentHost.DisposeAsync();
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task StartAdminAsync(int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var admin = builder.Build();
        admin.MapGet("/metrics", () => Results.Text(Counters.ToPrometheusText(), PrometheusText.ContentType));
        await admin.StartAsync(cancellationToken);
        _admin = admin;
        var bound = new Uri(admin.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        AdminUrl = new Uri($"http://127.0.0.1:{bound.Port}");
    }

    private static string FormatHost(PatchServerOptions options) =>
        options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? "[" + options.BindAddress + "]"
            : options.BindAddress.ToString();

    // Null when the body is larger than the service reads.
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > HotPatchService.MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
