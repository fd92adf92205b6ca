using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Framework.Tests.Download;

/// <summary>A headless host on the real clock idles while an archive's transfer has nothing new to look at.</summary>
public sealed class ZipDownloadIdleTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new(realClock: true) { MaxIdleWait = TimeSpan.FromSeconds(5) };
    private readonly TempFolder _temp = new();

    public ZipDownloadIdleTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    public void Dispose()
    {
        _hosts.Server.ReleaseStalls();
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void A_stalled_transfer_runs_frames_at_the_poll_interval_and_its_end_is_handled_at_once()
    {
        var (name, archive) = _hosts.AddFile(3_000_000);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1_000_000 });
        var partial = _temp["Temp/archive.zip.temp"];
        _host.Engine.Tasks.PollSeconds = 0.1;
        _host.Engine.MakeCurrent();
        var probe = new ZipJobProbe(_hosts.Server.UrlOf(name), partial);
        _host.RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length == 1_000_000, "the received bytes in the partial file");

        // Spinning would run thousands of frames in that second; polling every 0.1 s runs about ten.
        Assert.InRange(_host.FramesIn(TimeSpan.FromSeconds(1)), 2, 15);
        Assert.Equal(0, probe.Calls);

        _hosts.Server.ReleaseStalls();
        _host.RunUntil(() => probe.Calls > 0, "the handler");
        Assert.Equal(archive, Assert.Single(probe.Successes));
    }
}
