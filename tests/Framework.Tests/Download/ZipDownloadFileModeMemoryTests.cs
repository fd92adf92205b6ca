using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

/// <summary>
/// Lying hosts against an archive above the memory budget: bounded memory, the failure handler, a prefix kept.
/// Runs alone, so that the bytes it allocates are its own.
/// </summary>
[Collection(nameof(Zip.LargeArchiveTests))]
public sealed class ZipDownloadFileModeMemoryTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private const int Size = 3_000_000;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public ZipDownloadFileModeMemoryTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private string Partial => _temp["Temp/archive.zip.temp"];

    private ArchiveJobProbe Run(string name, long assetSize, long budget)
    {
        _host.Engine.MakeCurrent();
        var probe = new ArchiveJobProbe(_hosts.Server.UrlOf(name), Partial, assetSize, budget);
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the archive job's handler");
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        Assert.Empty(DownloadService.Instance.allLoadingMachines);
        return probe;
    }

    public static TheoryData<string, ContentFault, string> Liars => new()
    {
        // The record says 1.5 GB; the host claims 1.4 GB and sends 3 MB: nothing is allocated for the claim.
        { "a data answer claiming far more than it sends", new ContentFault { GetContentLength = 1_400_000_000 }, "failure" },
        { "a size answer past the record", new ContentFault { HeadContentLength = 1_600_000_000 }, "1600000000" },
        // The size answer is honest, the data answer goes on for 200 MB past it without a length.
        { "a body far longer than the size answer", new ContentFault { ExtraBodyBytes = 200_000_000 }, ZipDownloadMachine.SizeErrorText },
    };

    [Theory]
    [MemberData(nameof(Liars))]
    public void A_lying_host_costs_bounded_memory_ends_in_the_failure_handler_and_the_file_stays_a_prefix(string what, ContentFault fault, string expected)
    {
        var (name, archive) = _hosts.AddFile(Size);
        PartialFileSeed.Write(_hosts.Server.UrlOf(name), Partial, archive[..1000]);
        _hosts.Server.SetFault(name, fault);

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var probe = Run(name, assetSize: 1_500_000_000, budget: 256L << 20);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var (error, _) = Assert.Single(probe.Failures);
        if (expected != "failure")
        {
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }

        var kept = File.ReadAllBytes(Partial);
        Assert.InRange(kept.Length, 1000, Size);
        Assert.Equal(archive[..kept.Length], kept);
        Assert.True(allocated < 64L << 20, what + ": " + allocated + " bytes allocated");
    }
}
