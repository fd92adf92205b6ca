/*
 * Exercises WebRequest.GetToFile against the loopback server, checking what ends up on disk as
 * well as the request's own counters. Run sends a request and steps a HeadlessHost until it is
 * done, while the abort test steps by hand to act in mid-body. The server is shared by the class,
 * but each test has its own temporary folder, since xUnit creates a new instance per test.
 */
using Bramble.Hosting;
using Bramble.Net;
using Bramble.Platform;

namespace GameShell.Engine.Tests.Net;

/// <summary>The file mode: the body goes into a file as it arrives, holding a fixed buffer whatever the host claims or sends.</summary>
public sealed class WebRequestFileTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("webfile-").FullName;

    private string Url(string path) => fixture.Server.BaseUrl + path;

    /// <summary>
    /// The same path throughout a test, so two requests in one test aim at the same file.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "body.part");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns the request it was given, so the caller's using on the result disposes that same
    /// request.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        host.RunUntilOrThrow(() => request.IsDone, Limit, request.ToString());
        return request;
    }

    /// <summary>
    /// The cases are a fresh download, a resume at 1000, and a resume where the file already runs
    /// past the position.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, false)]
    [InlineData(1000, true)]
    public void The_body_lands_in_the_file_after_the_position_and_nothing_stays_in_memory(int position, bool staleTail)
    {
        using var host = new HeadlessHost();
        // With a stale tail the file starts at 1700 bytes: 1000 good ones and 700 zeros that the
        // arriving body must replace.
        var seed = LoopbackServer.Payload[..position].Concat(staleTail ? new byte[700] : []).ToArray();
        File.WriteAllBytes(FilePath, seed);
        var request = WebRequest.GetToFile(Url("/data"), FilePath, position);
        if (position > 0)
        {
            // The position says where in the file to write, and this header makes the server send
            // from the same offset. The two must agree, or the file would not match the payload.
            request.SetRequestHeader("Range", "bytes=" + position + "-");
        }

        using var done = Run(host, request);

        Assert.Null(done.Error);
        Assert.Equal(position > 0 ? 206 : 200, done.ResponseCode);
        Assert.Empty(done.Data!);
        // Counts only what this request wrote: 4000 when resuming at 1000, not the full 5000.
        Assert.Equal(LoopbackServer.Payload.Length - position, done.BodyFileBytes);
        Assert.Equal(LoopbackServer.Payload, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void An_error_answer_or_a_refused_one_writes_nothing()
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(FilePath, [1, 2, 3]);
        using var error = Run(host, WebRequest.GetToFile(Url("/status/404"), FilePath, 3));
        var refusing = WebRequest.GetToFile(Url("/data"), FilePath, 3);
        // No Range header is sent, so the server answers 200 and this check refuses the file. The
        // refusal is not an error: all 5000 bytes are still downloaded, but none are written.
        refusing.AcceptBodyFile = r => r.ResponseCode == 206;
        using var refused = Run(host, refusing);

        Assert.True(error.IsHttpError);
        Assert.Null(refused.Error);
        Assert.Equal(LoopbackServer.Payload.Length, (int)refused.DownloadedBytes);
        Assert.Equal(0, refused.BodyFileBytes);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void Bytes_past_the_file_bound_are_counted_but_never_written()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.GetToFile(Url("/unsized/300000"), FilePath, 0);
        // Limits the file, not the transfer: the request runs on to 300,000 bytes and ends without
        // an error.
        request.MaxFileBytes = 1000;
        using var done = Run(host, request);

        Assert.Null(done.Error);
        Assert.Equal(300_000UL, done.DownloadedBytes);
        Assert.Equal(LoopbackServer.Large[..1000], File.ReadAllBytes(FilePath));
    }

    /// <summary>
    /// The claim is 1.5 billion bytes, below the larger bound. With a bound of 0 the 1000 bytes
    /// sent still reach the file, so 0 does not mean that no body is allowed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2_000_000_000)]
    public void A_claimed_length_far_past_what_comes_costs_no_memory_and_keeps_what_came(long bound)
    {
        using var host = new HeadlessHost();
        var request = WebRequest.GetToFile(Url("/claims/1500000000/1000"), FilePath, 0);
        request.MaxBodyBytes = bound;

        // Counts allocations of the whole process, the server included, which is why the limit is
        // a loose 16 MiB. A buffer sized by the claimed length would go far beyond it.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var done = Run(host, request);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(done.IsNetworkError);
        Assert.Equal(LoopbackServer.Payload[..1000], File.ReadAllBytes(FilePath));
        Assert.InRange(allocated, 0, 16L << 20);
    }

    [Fact]
    public void A_body_past_the_request_bound_stops_it_with_the_bytes_before_in_the_file()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.GetToFile(Url("/unsized/300000"), FilePath, 0);
        request.MaxBodyBytes = 100_000;
        using var done = Run(host, request);

        Assert.True(done.IsNetworkError);
        Assert.Equal("The answer is longer than the 100000 bytes this request takes", done.Error);
        var kept = File.ReadAllBytes(FilePath);
        // How much was written before the stop depends on how the data arrives, so only a
        // non-empty, correct prefix is required.
        Assert.InRange(kept.Length, 1, 300_000);
        Assert.Equal(LoopbackServer.Large[..kept.Length], kept);
    }

    [Fact]
    public void An_abort_mid_body_keeps_the_bytes_received_in_the_file()
    {
        using var host = new HeadlessHost();
        var request = WebRequest.GetToFile(Url("/gated"), FilePath, 0).Send();
        // The server holds back the other 3000 bytes, so waiting for exactly 1000 makes the abort
        // fall in mid-body.
        host.RunUntilOrThrow(() => request.DownloadedBytes == 1000, Limit, "the first bytes");

        request.Abort();
        host.RunUntilOrThrow(() => request.IsDone, Limit, "the abort");

        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(LoopbackServer.Payload[..1000], File.ReadAllBytes(FilePath));
        Assert.Equal(1000, request.BodyFileBytes);
    }

    [Fact]
    public void A_file_that_cannot_be_written_ends_the_request_naming_it()
    {
        using var host = new HeadlessHost();
        // The folder is never created, so opening the file fails. The end of the message comes
        // from the system, hence the check of its start only.
        var missing = Path.Combine(_folder, "no-such-folder", "body.part");
        using var done = Run(host, WebRequest.GetToFile(Url("/data"), missing, 0));

        Assert.True(done.IsNetworkError);
        Assert.StartsWith("Writing the body to '" + missing + "' failed: ", done.Error, StringComparison.Ordinal);
        Assert.IsAssignableFrom<IOException>(done.BodyFileFailure);
    }
}
