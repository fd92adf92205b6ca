using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Framework.Tests.Download;

/// <summary>
/// A headless host on the real clock sleeps while an archive job waits on a worker held by a disk that stopped
/// answering, and the worker's end resumes the job.
/// </summary>
public sealed class ZipDownloadWorkerWaitTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new(realClock: true) { MaxIdleWait = TimeSpan.FromMilliseconds(500) };
    private readonly TempFolder _temp = new();
    private FreezableDisk? _disk;

    public ZipDownloadWorkerWaitTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    /// <summary>Where the worker is held: writing ahead while the request runs, or the last write at its end.</summary>
    public enum HeldWrite
    {
        AheadOfTheEnd,
        AtTheEnd,
    }

    public void Dispose()
    {
        _disk?.Thaw();
        _hosts.Server.ReleaseStalls();
        _host.Dispose();
        _disk?.Dispose();
        _temp.Dispose();
    }

    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    [FreezableDiskTheory]
    [InlineData(HeldWrite.AheadOfTheEnd)]
    [InlineData(HeldWrite.AtTheEnd)]
    public void A_job_waiting_on_a_held_write_lets_the_host_sleep_and_resumes_when_the_write_ends(HeldWrite held)
    {
        _disk = new FreezableDisk(_temp["disk"], 32);
        var (name, archive) = _hosts.AddFile(3_000_000);
        var partial = Path.Combine(_disk.Folder, "Temp", "archive.zip.temp");
        _host.Engine.Tasks.PollSeconds = 0.1;
        _host.Engine.MakeCurrent();
        ZipJobProbe probe;
        if (held == HeldWrite.AheadOfTheEnd)
        {
            // The answer comes late, so the disk is frozen after the partial file was made and before any byte came;
            // the first bytes are handed to a writer that blocks, and the request ends while it does.
            _hosts.Server.SetFault(name, new ContentFault { Delay = TimeSpan.FromSeconds(1), StallAfterBytes = 1_000_000 });
            probe = new ZipJobProbe(_hosts.Server.UrlOf(name), partial);
            _host.RunUntil(() => File.Exists(partial), "the partial file");
            _disk.Freeze();
            _host.RunUntil(() => probe.Job.EverDownloadDataLength() == 1_000_000, "the first bytes");
            Assert.InRange(_host.FramesIn(TimeSpan.FromSeconds(0.3)), 1, 10);
        }
        else
        {
            // The first bytes are on the disk; the poll interval then outlasts the test, so nothing writes ahead of
            // the request's end and the whole rest is the end's write.
            _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1_000_000 });
            probe = new ZipJobProbe(_hosts.Server.UrlOf(name), partial);
            _host.RunUntil(() => LengthOf(partial) == 1_000_000, "the first bytes in the partial file");
            _host.Engine.Tasks.PollSeconds = 600;
            _host.WaitForWork();
            _host.Step();
            _disk.Freeze();
        }

        _hosts.Server.ReleaseStalls();
        _host.RunUntil(() => probe.Job.EverDownloadDataLength() == 3_000_000, "the whole body");
        Assert.True(LengthOf(partial) < 3_000_000, "the rest was written before the disk froze");

        // Spinning would run thousands of frames in that second; the job holds no frame while its writer is blocked.
        Assert.InRange(_host.FramesIn(TimeSpan.FromSeconds(1)), 0, 4);
        Assert.Equal(0, probe.Calls);

        _disk.Thaw();
        _host.RunUntil(() => probe.Calls > 0, "the handler");
        Assert.Equal(archive, Assert.Single(probe.Successes));
        Assert.Equal(archive, File.ReadAllBytes(partial));
    }
}
