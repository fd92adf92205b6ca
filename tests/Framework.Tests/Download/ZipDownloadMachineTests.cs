/*
 * Runs single archive downloads against a local content host and checks the requests sent, the
 * bytes left in the partial file and the one handler call that ends a job. A test adds a file, may
 * seed a partial file and then set a fault on the host, and lets Run drive the engine until the
 * probe records a call. Tests that must act in the middle of a transfer use Start and step the
 * engine themselves. The content host is shared by the tests of the class, while each test has its
 * own engine and temp folder.
 */
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

public sealed class ZipDownloadMachineTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public ZipDownloadMachineTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    /// <summary>
    /// The engine goes first, so the folder is removed only after the host that runs the jobs has
    /// been disposed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private string Partial => _temp["Temp/archive.zip.temp"];

    /// <summary>
    /// The engine is made current before the probe is built, because the probe's constructor
    /// already reaches for the download service and starts the job.
    /// </summary>
    private ZipJobProbe Start(string name)
    {
        _host.Engine.MakeCurrent();
        return new ZipJobProbe(_hosts.Server.UrlOf(name), Partial);
    }

    private ZipJobProbe Run(string name)
    {
        var probe = Start(name);
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the archive job's handler");
        // Three further steps give a wrong second handler call the chance to show up in the count
        // below.
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        // One entry, and it is false: the job had already left the service's list when its handler
        // ran.
        Assert.Equal([false], probe.StillListed);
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
    /// Turns a request log into one comparable text, for example "HEAD, GET bytes=1000-"; a request
    /// without a range shows its method alone.
    /// </summary>
    private static string Methods(IEnumerable<ContentHostRequest> requests) => string.Join(", ", requests.Select(r => r.Method + (r.Range is null ? string.Empty : " " + r.Range)));

    [Fact]
    public void Without_partial_file_one_head_and_one_whole_get_deliver_the_archive()
    {
        var (name, archive) = _hosts.AddFile(5000);

        var probe = Run(name);

        Assert.Equal("HEAD, GET", Methods(_hosts.RequestsFor(name)));
        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
        Assert.Equal(5000, probe.Job.GetNeedDownloadDataLength());
        Assert.Equal(5000ul, probe.Job.EverDownloadDataLength());
        Assert.True(_host.Memory.Contains("[DownloadMachine]：需要下载的文件数据长度：5000}"));
        Assert.True(_host.Memory.Contains("[DownloadMachine]:未检测到断点续传的数据！需要下载的数据长度：5000"));
    }

    /// <summary>
    /// An existing but empty partial file counts as a resume: have = 0 gives "GET bytes=0-" and
    /// 5000 bytes to fetch, whereas a missing file gives a plain GET. With have = 1000 the range is
    /// "bytes=1000-" and 4000 bytes remain.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(0)]
    public void Partial_file_is_continued_with_a_range_from_its_length(int have)
    {
        var (name, archive) = _hosts.AddFile(5000);
        WritePartial(name, archive[..have]);

        var probe = Run(name);

        Assert.Equal("HEAD, GET bytes=" + have + "-", Methods(_hosts.RequestsFor(name)));
        Assert.Equal(5000 - have, probe.Job.GetNeedDownloadDataLength());
        Assert.Equal((ulong)(5000 - have), probe.Job.EverDownloadDataLength());
        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
        Assert.True(_host.Memory.Contains("[DownloadMachine]:开启断点续传，已下载的数据长度：" + have + ", 任需下载的数据长度：" + (5000 - have)));
    }

    [Fact]
    public void Partial_file_as_long_as_the_archive_is_delivered_without_a_get()
    {
        var (name, archive) = _hosts.AddFile(5000);
        WritePartial(name, archive);

        var probe = Run(name);

        Assert.Equal("HEAD", Methods(_hosts.RequestsFor(name)));
        Assert.Equal(archive, Assert.Single(probe.Successes));
        // Progress stays at 0 although the archive was delivered, since no data request ran.
        Assert.Equal(0f, probe.Job.GetDownloadProgress());
    }

    /// <summary>
    /// The job needs 4000 bytes but the host sends all 5000, so the sizes disagree. The delete flag
    /// is only reported to the handler: the probe does nothing with it, and the 1000 byte prefix is
    /// still there afterwards.
    /// </summary>
    [Fact]
    public void Server_ignoring_the_range_is_a_size_error_and_leaves_the_prefix_alone()
    {
        var (name, archive) = _hosts.AddFile(5000);
        WritePartial(name, archive[..1000]);
        _hosts.Server.SetFault(name, new ContentFault { IgnoreRange = true });

        var probe = Run(name);

        Assert.Equal(("下载的资源大小不正确！", true), Assert.Single(probe.Failures));
        Assert.Equal(archive[..1000], File.ReadAllBytes(Partial));
    }

    /// <summary>
    /// Each row holds a label for the assertion message, the fault, and whether the error text must
    /// begin with the HTTP status line.
    /// </summary>
    public static TheoryData<string, ContentFault, bool> SizeQueryFaults => new()
    {
        { "failed HEAD", new ContentFault { HeadStatus = 503 }, true },
        { "not found", new ContentFault { Status = 404 }, true },
    };

    [Theory]
    [MemberData(nameof(SizeQueryFaults))]
    public void Failed_size_query_is_one_failure_with_delete_false_and_no_get(string what, ContentFault fault, bool platformError)
    {
        var (name, archive) = _hosts.AddFile(5000);
        WritePartial(name, archive[..1000]);
        _hosts.Server.SetFault(name, fault);

        var probe = Run(name);

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.False(delete, what);
        Assert.Equal(platformError, error.StartsWith("HTTP/1.1 ", StringComparison.Ordinal));
        Assert.Equal("HEAD", Methods(_hosts.RequestsFor(name)));
        // A failed size query says nothing about the bytes already saved, so the prefix must
        // survive for a later resume.
        Assert.Equal(archive[..1000], File.ReadAllBytes(Partial));
    }

    /// <summary>
    /// A value of -1 stands for no partial file at all, and 1000 for a prefix that must stay
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Error_status_of_the_data_request_writes_nothing_into_the_partial_file(int have)
    {
        var (name, archive) = _hosts.AddFile(5000);
        if (have >= 0)
        {
            WritePartial(name, archive[..have]);
        }
        _hosts.Server.SetFault(name, new ContentFault { GetStatus = 500 });

        var probe = Run(name);

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.StartsWith("HTTP/1.1 500", error, StringComparison.Ordinal);
        Assert.False(delete);
        // For have = -1 the expected content is archive[..0], an empty array. Reading a missing
        // file would throw, so this also proves that the job leaves an empty partial file behind.
        Assert.Equal(archive[..Math.Max(have, 0)], File.ReadAllBytes(Partial));
    }

    [Fact]
    public void Wrong_announced_length_is_a_size_error_with_delete_true()
    {
        var (name, _) = _hosts.AddFile(5000);
        // The size query promises 4000 bytes while the archive has 5000, so the received length
        // cannot match the announced one.
        _hosts.Server.SetFault(name, new ContentFault { HeadContentLength = 4000 });

        var probe = Run(name);

        Assert.Equal(("下载的资源大小不正确！", true), Assert.Single(probe.Failures));
    }

    [Fact]
    public void Dropped_connection_keeps_the_received_bytes_and_the_next_job_asks_for_the_rest()
    {
        var (name, archive) = _hosts.AddFile(5000);
        _hosts.Server.SetFault(name, new ContentFault { DropAfterBytes = 1800 });

        var first = Run(name);

        // The delete flag is false because the 1800 bytes are a good prefix, which the second job
        // builds on.
        Assert.False(Assert.Single(first.Failures).Delete);
        Assert.Equal(archive[..1800], File.ReadAllBytes(Partial));
        Assert.True(_host.Memory.Contains("[DownloadMachine]: 记录断点续传的文件数据：1800, 已下载总长度：1800"));

        _hosts.Server.ClearFault(name);
        // Only the fault is cleared, not the request log, so the log checked below holds the
        // requests of both jobs.
        var second = Run(name);

        Assert.Equal("HEAD, GET, HEAD, GET bytes=1800-", Methods(_hosts.RequestsFor(name)));
        Assert.Equal(archive, Assert.Single(second.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
    }

    [Fact]
    public void Budget_of_two_retries_a_failed_transfer_from_the_saved_length()
    {
        var (name, archive) = _hosts.AddFile(5000);
        _hosts.Server.SetFault(name, new ContentFault { DropAfterBytes = 1000 });
        // The service is set up before Run starts the job, and the engine must be current by then
        // so that the settings reach the service instance the job will use.
        _host.Engine.MakeCurrent();
        DownloadService.Instance.Init(false);
        DownloadService.Instance.DefaultMaxRequestTime = 2;

        var probe = Run(name);

        // The fault stays on for both attempts. The first saves bytes 0 to 999, the second asks
        // from 1000 and is dropped after another 1000, which makes 2000 on disk. The handler hears
        // of a failure once, after the second attempt.
        Assert.Equal("HEAD, GET, HEAD, GET bytes=1000-", Methods(_hosts.RequestsFor(name)));
        Assert.False(Assert.Single(probe.Failures).Delete);
        Assert.Equal(archive[..2000], File.ReadAllBytes(Partial));

        // The counters describe the last request only.
        Assert.Equal(1000ul, probe.Job.EverDownloadDataLength());
        Assert.Equal(4000, probe.Job.GetNeedDownloadDataLength());
    }

    /// <summary>
    /// The counter covers this request only: 500 seeded bytes plus 1500 received make the 2000
    /// expected on disk. Shutting down must save them without calling either handler.
    /// </summary>
    [Fact]
    public void Quit_during_a_transfer_saves_the_received_bytes()
    {
        var (name, archive) = _hosts.AddFile(5000);
        WritePartial(name, archive[..500]);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1500 });
        var probe = Start(name);
        _host.RunUntilOrThrow(() => probe.Job.EverDownloadDataLength() == 1500, Timeout, "the first bytes");

        _host.Engine.Shutdown();

        Assert.Equal(archive[..2000], File.ReadAllBytes(Partial));
        Assert.Equal(0, probe.Calls);
        // The host outlives this test, so the stalled answer is let go here.
        _hosts.Server.ReleaseStalls();
    }

    /// <summary>
    /// Walks one request through pause, a repeated pause, resume and another pause. The file must
    /// stay at 1500 bytes throughout, since every pause may write only what is not saved yet.
    /// </summary>
    [Fact]
    public void Pause_saves_the_received_bytes_and_the_job_finishes_once_after_resume_without_a_second_run()
    {
        var (name, archive) = _hosts.AddFile(5000);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1500 });
        var probe = Start(name);
        _host.RunUntilOrThrow(() => probe.Job.EverDownloadDataLength() == 1500, Timeout, "the first bytes");

        _host.Engine.SetPaused(true);
        Assert.Equal(archive[..1500], File.ReadAllBytes(Partial));
        _host.Engine.SetPaused(true);
        _host.Steps(2);
        _host.Engine.SetPaused(false);
        // The job's resume routine is started by hand on the engine's tasks; together with the
        // engine's own resume it must not lead to a second run or a second handler call.
        _host.Engine.Tasks.Start(probe.Job.OnAppResume());
        _host.Steps(2);

        // Open again after the resume: a second pause saves nothing twice.
        _host.Engine.SetPaused(true);
        _host.Engine.SetPaused(false);
        Assert.Equal(archive[..1500], File.ReadAllBytes(Partial));

        _hosts.Server.ReleaseStalls();
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the handler");
        _host.Steps(3);

        Assert.Equal(1, probe.Calls);
        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
        // A single GET in the log shows that the stalled request was carried on and not sent
        // again.
        Assert.Equal("HEAD, GET", Methods(_hosts.RequestsFor(name)));
    }

    /// <summary>
    /// The pause saves 1500 bytes, then the request ends with the engine still paused. Only the
    /// other 3500 may be appended; writing the whole body again would give a file of 6500 bytes.
    /// </summary>
    [Fact]
    public void Request_ending_while_paused_appends_only_the_unsaved_bytes()
    {
        var (name, archive) = _hosts.AddFile(5000);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1500 });
        var probe = Start(name);
        _host.RunUntilOrThrow(() => probe.Job.EverDownloadDataLength() == 1500, Timeout, "the first bytes");

        _host.Engine.SetPaused(true);
        _hosts.Server.ReleaseStalls();
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the handler");

        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(Partial));
    }
}
