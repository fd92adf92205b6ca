/*
 * Maps endpoints that answer normally, slowly, without a length, or break off midway, so client
 * behaviour can be tested against real connections. StartAsync creates the server object and then
 * its web host, passing the object to Map so that handlers can wait on its gates. Bodies are
 * slices of two fixed patterns that tests compare against. A gated handler sends its first part,
 * then waits until the test releases a permit.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameShell.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, with the endpoints the web request tests need.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Shared by handlers and tests alike, so its contents must not be changed. Handlers that slice
    /// it can send at most 5000 bytes.
    /// </summary>
    public static readonly byte[] Payload = MakePayload(5000);

    public static readonly byte[] Large = MakePayload(300_000);

    /// <summary>
    /// Set only by StartAsync; reading BaseUrl before that throws.
    /// </summary>
    private LoopbackWebHost _host = null!;

    public string BaseUrl => _host.BaseUrl;

    /// <summary>Released by the test to let "/gated" send its second half.</summary>
    public SemaphoreSlim Gate { get; } = new(0);

    /// <summary>Released by the test to let "/drop" cut its connection.</summary>
    public SemaphoreSlim DropGate { get; } = new(0);

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        server._host = await LoopbackWebHost.StartAsync(app => Map(app, server));
        return server;
    }

    private static void Map(WebApplication app, LoopbackServer server)
    {
        // Range processing turns "bytes=1000-" into a 206 answer with the last 4000 bytes.
        app.MapGet("/data", () => Results.Bytes(Payload, "application/octet-stream", enableRangeProcessing: true));
        app.MapMethods("/data", ["HEAD"], (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = Payload.Length;
            ctx.Response.Headers["X-Probe"] = "head";
            return Task.CompletedTask;
        });
        app.MapGet("/initial.bramble3d", () => Results.Bytes(Content.ContentFixtures.Bundle(), "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        app.MapGet("/headers", (HttpContext ctx) =>
        {
            ctx.Response.Headers["X-Probe"] = "one";
            // A request without X-Agent gets an empty value here, as a missing header converts to
            // an empty string.
            ctx.Response.Headers["X-Echo-Agent"] = ctx.Request.Headers["X-Agent"].ToString();
            return Results.Text("ok", "text/plain; charset=utf-8");
        });
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            ctx.Response.Headers["X-Got-Content-Type"] = ctx.Request.ContentType;
            return Results.Text(body, "application/json");
        });
        app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            // No length: the body arrives in chunks and the client must grow its buffer.
            for (var i = 0; i < 30; i++)
            {
                await ctx.Response.Body.WriteAsync(Large.AsMemory(i * 10_000, 10_000));
                // Flushing after each piece pushes it out at once instead of letting the pieces
                // gather.
                await ctx.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/trickle/{intervalMs:int}/{count:int}", async (HttpContext ctx, int intervalMs, int count) =>
        {
            // One byte at a time, announced whole.
            ctx.Response.ContentLength = count;
            // Takes about count times intervalMs milliseconds. RequestAborted ends the loop when
            // the client leaves.
            for (var i = 0; i < count; i++)
            {
                await ctx.Response.Body.WriteAsync(Payload.AsMemory(i, 1), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(intervalMs, ctx.RequestAborted);
            }
        });
        app.MapGet("/claims/{announced:long}/{sent:int}", async (HttpContext ctx, long announced, int sent) =>
        {
            // A length far beyond what is sent, then the connection goes.
            ctx.Response.ContentLength = announced;
            await ctx.Response.Body.WriteAsync(Payload.AsMemory(0, sent));
            await ctx.Response.Body.FlushAsync();
            // Gives the flushed bytes time to reach the client before the abort cuts the
            // connection.
            await Task.Delay(100);
            ctx.Abort();
        });
        app.MapGet("/unsized/{count:int}", async (HttpContext ctx, int count) =>
        {
            // No length (chunked): only the bytes tell how long the body is.
            await ctx.Response.Body.WriteAsync(Large.AsMemory(0, count));
        });
        app.MapMethods("/hang", ["GET", "HEAD"], async (HttpContext ctx) =>
        {
            // No answer is ever sent; only the client going away ends this wait.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        app.MapGet("/drop", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Payload.AsMemory(0, 300));
            await ctx.Response.Body.FlushAsync();
            // The 300 bytes are flushed before this wait, so the test can see them arrive before
            // it orders the cut.
            await server.DropGate.WaitAsync(ctx.RequestAborted);
            ctx.Abort();
        });
        app.MapGet("/gated", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 4000;
            await ctx.Response.Body.WriteAsync(Payload.AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            // One permit lets one request through. The gate is shared by all requests to this
            // server, so a test should release it once for its own request.
            await server.Gate.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(Payload.AsMemory(1000, 3000));
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Frees handlers still waiting on a gate, so that stopping the host need not wait for
        // them. The gates are disposed after the host because running handlers use them.
        Gate.Release(100);
        DropGate.Release(100);
        await _host.DisposeAsync();
        Gate.Dispose();
        DropGate.Dispose();
    }

    private static byte[] MakePayload(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // Keeps the low eight bits of the sum. The second term shifts each 256-byte block by
            // one, so index 0 gives 0 and index 256 gives 1; without it, data misplaced by 256
            // bytes would look right. The value depends only on the index, so Payload equals the
            // start of Large.
            bytes[i] = (byte)((i * 31) + (i >> 8));
        }

        return bytes;
    }
}
