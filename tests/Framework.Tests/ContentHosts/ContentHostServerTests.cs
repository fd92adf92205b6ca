/*
 * Runs a real content host over a temporary folder and checks its answers through an HttpClient:
 * whole and ranged downloads, refused paths, the request record, and faults injected per path.
 * InitializeAsync writes the served file and starts the server before each test, and Send builds
 * the requests for that file. The tests then compare statuses, lengths and bytes with the body
 * kept in memory.
 */
using System.Net;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Framework.Tests.ContentHosts;

public sealed class ContentHostServerTests : IAsyncLifetime, IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// The bytes repeat only every 256 positions and 1000 is no multiple of 256, so a range served
    /// from the wrong offset shows: byte 0 is 0 while byte 1000 is 88.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private ContentHostServer _server = null!;

    public async Task InitializeAsync()
    {
        // Written before the server starts, and below "site", so that the temporary folder itself
        // stays outside what is served.
        _temp.Write("site/a/archive.zip", _body);
        _server = await ContentHostServer.StartAsync(_temp["site"]);
    }

    /// <summary>
    /// The client goes first, then the server, and the folder last, because the server reads its
    /// files from there.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Dispose();
    }

    /// <summary>Removes the folder; the runner calls it after <see cref="DisposeAsync"/> as well, which does no harm.</summary>
    public void Dispose()
    {
        _http.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The range text goes out unparsed, so the server records exactly what the test passed. The
    /// caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string? range = null)
    {
        var request = new HttpRequestMessage(method, _server.UrlOf("a/archive.zip"));
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        // Returns once the headers are in, without buffering the body. The dropped connection test
        // needs this: with buffering, the failure would be thrown here and the partial bytes lost.
        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    [Fact]
    public async Task Serves_head_whole_and_ranged_get_and_records_requests()
    {
        using var head = await Send(HttpMethod.Head);
        using var whole = await Send(HttpMethod.Get);
        using var tail = await Send(HttpMethod.Get, "bytes=1000-");

        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Equal(_body, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(_body[1000..], await tail.Content.ReadAsByteArrayAsync());
        // Each request was awaited up to its headers before the next was sent, which makes the
        // order of the record predictable.
        Assert.Equal(
            [new("HEAD", "/a/archive.zip", null), new("GET", "/a/archive.zip", null), new ContentHostRequest("GET", "/a/archive.zip", "bytes=1000-")],
            _server.Requests);
    }

    [Fact]
    public async Task Paths_outside_the_folder_or_missing_are_not_found()
    {
        // The file really exists beside the served folder, so a 404 means refusal and not mere
        // absence.
        _temp.Write("secret.txt", "secret");
        // The slash is escaped because the client would resolve a plain "../" itself before
        // sending. The empty path asks for the served folder, which is not a file.
        foreach (var path in new[] { "..%2Fsecret.txt", "a/missing.zip", "" })
        {
            using var response = await _http.GetAsync(_server.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// Setting a fault replaces the earlier one for that path, so each block sees only its own: the
    /// 404 is gone once IgnoreRange is set. HeadStatus leaves GET alone, and ClearFaults brings
    /// back the true length.
    /// </summary>
    [Fact]
    public async Task Injected_faults_change_the_answers_of_their_path_only()
    {
        _server.SetFault("a/archive.zip", new ContentFault { HeadStatus = 503 });
        using (var head = await Send(HttpMethod.Head))
        using (var get = await Send(HttpMethod.Get))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, head.StatusCode);
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        }

        _server.SetFault("a/archive.zip", new ContentFault { Status = 404 });
        using (var get = await Send(HttpMethod.Get))
        {
            Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        }

        _server.SetFault("a/archive.zip", new ContentFault { IgnoreRange = true });
        using (var get = await Send(HttpMethod.Get, "bytes=1000-"))
        {
            // An ignored range gives 200 with all 5000 bytes instead of 206 with the last 4000.
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(_body, await get.Content.ReadAsByteArrayAsync());
        }

        _server.SetFault("a/archive.zip", new ContentFault { HeadContentLength = 123 });
        using (var head = await Send(HttpMethod.Head))
        {
            Assert.Equal(123, head.Content.Headers.ContentLength);
        }

        _server.SetFault("a/archive.zip", new ContentFault { HeadWithoutContentLength = true });
        using (var head = await Send(HttpMethod.Head))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Null(head.Content.Headers.ContentLength);
        }

        _server.ClearFaults();
        using (var head = await Send(HttpMethod.Head))
        {
            Assert.Equal(5000, head.Content.Headers.ContentLength);
        }
    }

    /// <summary>
    /// The drop count starts at the first byte sent, not at the start of the file: with a range
    /// from 1000, 1500 bytes cover positions 1000 to 2499.
    /// </summary>
    [Fact]
    public async Task Dropped_connection_delivers_the_first_bytes_then_fails()
    {
        _server.SetFault("a/archive.zip", new ContentFault { DropAfterBytes = 1500 });
        using var response = await Send(HttpMethod.Get, "bytes=1000-");
        var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var failed = false;
        // The break can surface as either exception type, and both count. What was copied before
        // it stays in the memory stream.
        try
        {
            await stream.CopyToAsync(received);
        }
        catch (HttpRequestException)
        {
            failed = true;
        }
        catch (IOException)
        {
            failed = true;
        }

        Assert.True(failed);
        Assert.Equal(_body[1000..2500], received.ToArray());
    }
}
