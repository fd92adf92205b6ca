/*
 * Puts length and timing faults on a 5000-byte archive and checks how the job ends: its error
 * text, delete flag, partial file and the requests the host saw. A test adds a file, may seed a
 * partial one with WritePartial, sets the fault, and calls Run, which steps the engine to the
 * single handler call. Tests about silence or slowness first swap the engine for one with
 * one-second limits. The content host is shared by the tests, so faults are set by file name.
 */
using Bramble.Hosting;
using Bramble.Net;
using Bramble.Platform;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

/// <summary>
/// Hosts that give no length, lie about it, go silent or crawl: the archive job ends with one handler call, its
/// partial file still a prefix of the archive, and never holds more than the record's size plus the margin.
/// </summary>
public sealed class ZipDownloadLengthTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private const int Size = 5000;
    /// <summary>
    /// Longer than the 15-second transfer limits, so that a transfer which goes silent unexpectedly
    /// can end with its own error before the wait gives up.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly ContentHostFixture _hosts;
    // Generous limits unless a test is about them: on a loaded machine a first answer can take over a second.
    private HeadlessHost _host = NewHost(TimeSpan.FromSeconds(15));

    private readonly TempFolder _temp = new();

    public ZipDownloadLengthTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    /// <summary>
    /// The same limit serves two rules: how long a transfer may be silent, and how long it may stay
    /// below 100 bytes per second.
    /// </summary>
    private static HeadlessHost NewHost(TimeSpan limit) => new(options: new EngineOptions
    {
        Transfers = new TransferLimits
        {
            IdleTimeout = limit,
            LowSpeedBytesPerSecond = 100,
            LowSpeedTime = limit,
        },
    });

    // The stall and speed tests name the one-second limits in their messages.
    private void UseOneSecondLimits()
    {
        // Dispose reaches just the host in the field, so the old one has to be disposed before it
        // is replaced. Call this before Run, which makes the field's engine current and starts the
        // job on it.
        _host.Dispose();
        _host = NewHost(TimeSpan.FromSeconds(1));
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private string Partial => _temp["Temp/archive.zip.temp"];

    /// <summary>
    /// The assetSize is the size on record that the job is told, which may differ from what the
    /// host says.
    /// </summary>
    private ZipJobProbe Run(string name, long assetSize = Size)
    {
        // Done here and not in the constructor, since UseOneSecondLimits may have replaced the
        // host in between.
        _host.Engine.MakeCurrent();
        var probe = new ZipJobProbe(_hosts.Server.UrlOf(name), Partial, assetSize);
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the archive job's handler");
        // Extra frames, so that a second handler call would be counted before the check.
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        Assert.Empty(DownloadService.Instance.allLoadingMachines);
        return probe;
    }

    // Before any fault is set: the seed asks the host for its validator, and that request is forgotten.
    private void WritePartial(string name, byte[] bytes)
    {
        PartialFileSeed.Write(_hosts.Server.UrlOf(name), Partial, bytes);
        _hosts.Server.ClearRequests();
    }

    /// <summary>
    /// Gives text such as "HEAD, GET bytes=1800-", so that one comparison covers the number, order
    /// and ranges of the requests.
    /// </summary>
    private static string Methods(IEnumerable<ContentHostRequest> requests) => string.Join(", ", requests.Select(r => r.Method + (r.Range is null ? string.Empty : " " + r.Range)));

    /// <summary>
    /// The first value is the length of the partial file: -1 for no file, 0 for an empty one, 5000
    /// for a complete one. A record of 0 bytes is tried as well.
    /// </summary>
    [Theory]
    [InlineData(-1, Size, false)]
    [InlineData(0, Size, false)]
    [InlineData(1000, Size, false)]
    [InlineData(Size, Size, false)]
    [InlineData(1000, 0, false)]
    [InlineData(1000, Size, true)]
    public void A_size_answer_without_a_length_takes_it_from_the_data_answer(int have, long assetSize, bool chunked)
    {
        // A chunked range answer still gives the whole length in its "Content-Range".
        var (name, archive) = _hosts.AddFile(Size);
        if (have >= 0)
        {
            WritePartial(name, archive[..have]);
        }
        _hosts.Server.SetFault(name, new ContentFault { HeadWithoutContentLength = true, GetWithoutContentLength = chunked });

        var probe = Run(name, assetSize);

        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
        // An empty partial file still gives "bytes=0-", and a complete one "bytes=5000-", just
        // past the last byte 4999: without a length from the size answer, the job has to ask
        // before it can know that nothing is missing.
        Assert.Equal("HEAD, GET" + (have >= 0 ? " bytes=" + have + "-" : string.Empty), Methods(_hosts.RequestsFor(name)));
        Assert.True(_host.Memory.Contains("[DownloadMachine]：需要下载的文件数据长度：5000}"));
        if (have < Size)
        {
            // With 1000 bytes present 4000 are needed; the -1 for no file is raised to 0, which
            // gives 5000.
            Assert.Equal(Size - Math.Max(have, 0), probe.Job.GetNeedDownloadDataLength());
        }
    }

    [Fact]
    public void A_host_giving_no_length_at_all_fails_naming_it_and_writes_nothing()
    {
        var (name, _) = _hosts.AddFile(Size);
        // No partial file is seeded, because the answer to a range request would still give the
        // whole length in its "Content-Range".
        _hosts.Server.SetFault(name, new ContentFault { HeadWithoutContentLength = true, GetWithoutContentLength = true });

        var probe = Run(name);

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.False(delete);
        Assert.Equal("The host 127.0.0.1:" + _hosts.Server.Port + " gives no length for " + _hosts.Server.UrlOf(name) + " (neither the size answer nor the data answer has one)", error);
        // Reading throws if the file is missing, so this also shows that the job leaves an empty
        // partial file behind.
        Assert.Empty(File.ReadAllBytes(Partial));
    }

    /// <summary>
    /// The false length of 1,500,000,000 against a record of 5000 comes from the size answer, from
    /// the data answer after an honest size answer, or from the data answer alone.
    /// </summary>
    public static TheoryData<string, ContentFault> Overlong => new()
    {
        { "size answer far past the record", new ContentFault { HeadContentLength = 1_500_000_000 } },
        { "data answer far past the record", new ContentFault { GetContentLength = 1_500_000_000 } },
        { "no size answer, data answer far past the record", new ContentFault { HeadWithoutContentLength = true, GetContentLength = 1_500_000_000 } },
    };

    [Theory]
    [MemberData(nameof(Overlong))]
    public void A_length_far_past_the_record_fails_without_holding_it(string what, ContentFault fault)
    {
        var (name, archive) = _hosts.AddFile(Size);
        WritePartial(name, archive[..1000]);
        _hosts.Server.SetFault(name, fault);

        // This counter covers the whole process and includes memory already freed, so a
        // short-lived buffer of the claimed size would show. The 64 MiB allowed below leave room
        // for other work and are still far under 1.5 GB.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var probe = Run(name);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.False(delete, what);
        Assert.Contains("1500000000", error, StringComparison.Ordinal);
        // The seeded 1000 bytes are unchanged, so nothing of the refused answer was written.
        Assert.Equal(archive[..1000], File.ReadAllBytes(Partial));
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(200_000)]
    public void A_body_longer_than_the_size_answer_is_a_size_error_and_the_file_never_passes_the_length(int extra)
    {
        var (name, archive) = _hosts.AddFile(Size);
        WritePartial(name, archive[..1000]);
        // The resumed request needs 4000 bytes, and the body runs 10 or 200,000 bytes past them.
        _hosts.Server.SetFault(name, new ContentFault { ExtraBodyBytes = extra });

        var probe = Run(name);

        Assert.Equal((ZipDownloadMachine.SizeErrorText, true), Assert.Single(probe.Failures));
        // The delete flag is true here, but the probe just records it, so the file is still there
        // to read: cut off at exactly 5000 bytes.
        Assert.Equal(archive, File.ReadAllBytes(Partial));
    }

    [Fact]
    public void A_host_going_silent_fails_the_attempt_keeping_the_bytes_and_the_next_job_resumes()
    {
        UseOneSecondLimits();
        var (name, archive) = _hosts.AddFile(Size);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1800 });

        var first = Run(name);

        var (error, delete) = Assert.Single(first.Failures);
        Assert.False(delete);
        // The error gives the bytes received and the full length, and the 1800 is also where the
        // next job has to resume.
        Assert.Equal("Transfer stalled: no data for 1 s after 1800 of 5000 bytes", error);
        Assert.Equal(archive[..1800], File.ReadAllBytes(Partial));

        _hosts.Server.ClearFault(name);
        var second = Run(name);

        // The log is not cleared between the jobs, so it lists both: a full GET first, then one
        // from byte 1800.
        Assert.Equal("HEAD, GET, HEAD, GET bytes=1800-", Methods(_hosts.RequestsFor(name)));
        Assert.Equal(archive, Assert.Single(second.Successes));
    }

    [Fact]
    public void A_host_that_never_answers_the_size_query_fails_it()
    {
        UseOneSecondLimits();
        var (name, _) = _hosts.AddFile(Size);
        // The delay is longer than the 20-second wait, so the job can end in time just through the
        // one-second limit.
        _hosts.Server.SetFault(name, new ContentFault { Delay = TimeSpan.FromSeconds(30) });

        var probe = Run(name);

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.False(delete);
        Assert.Equal("Transfer stalled: no answer within 1 s", error);
        // A failed size query ends the job, with no second try and no data request.
        Assert.Equal("HEAD", Methods(_hosts.RequestsFor(name)));
    }

    [Fact]
    public void A_trickling_host_fails_the_attempt_keeping_what_came()
    {
        UseOneSecondLimits();
        var (name, archive) = _hosts.AddFile(Size);
        // A piece every 300 ms keeps the silence below one second, so it is the speed limit that
        // ends this transfer and not the idle limit.
        _hosts.Server.SetFault(name, new ContentFault { TrickleInterval = TimeSpan.FromMilliseconds(300) });

        var probe = Run(name);

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.False(delete);
        // The rest of the message is left out of the comparison, as a measured speed can differ
        // from run to run.
        Assert.StartsWith("Transfer too slow: ", error, StringComparison.Ordinal);
        var kept = File.ReadAllBytes(Partial);
        // At less than 100 bytes per second for one second, about 100 bytes is the most that can
        // have come; at least 1 shows that what came was kept.
        Assert.InRange(kept.Length, 1, 100);
        Assert.Equal(archive[..kept.Length], kept);
    }
}
