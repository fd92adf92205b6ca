/*
 * Downloads a 3,000,000-byte archive with a default budget of 1,000,000 bytes, which puts the job
 * in file mode unless a test passes other numbers. Start returns as soon as the job exists, for
 * tests that act in the middle of a transfer, while Run also steps the engine to the single
 * handler call. A stall fault holds the host at a known byte count, so that a test can look at the
 * partial file before it releases the stall and lets the job end.
 */
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

/// <summary>
/// Archives above the memory budget: the request writes straight into the partial file, which stays a prefix of
/// the archive on a kill, a full disk and a lying host, and the complete file is handed over instead of an array.
/// </summary>
public sealed class ZipDownloadFileModeTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private const int Size = 3_000_000;
    private const long Budget = 1_000_000;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public ZipDownloadFileModeTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    public void Dispose()
    {
        // The host outlives the test, and a test that throws during a stall does not reach its own
        // release, so the stall is let go here.
        _hosts.Server.ReleaseStalls();
        _host.Dispose();
        _temp.Dispose();
    }

    private string Partial => _temp["Temp/archive.zip.temp"];

    private ArchiveJobProbe Start(string name, string partial, long assetSize = Size, long budget = Budget)
    {
        // The probe's constructor already uses the service instance, so the engine has to be
        // current before the probe is created.
        _host.Engine.MakeCurrent();
        return new ArchiveJobProbe(_hosts.Server.UrlOf(name), partial, assetSize, budget);
    }

    /// <summary>
    /// For jobs that end without outside help; a stalled transfer would keep this waiting until the
    /// timeout.
    /// </summary>
    private ArchiveJobProbe Run(string name, long assetSize = Size, long budget = Budget)
    {
        var probe = Start(name, Partial, assetSize, budget);
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the archive job's handler");
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        Assert.Empty(DownloadService.Instance.allLoadingMachines);
        return probe;
    }

    /// <summary>
    /// The -1 for a missing file keeps it apart from an empty one and lets a test poll before the
    /// job has created the file.
    /// </summary>
    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    /// <summary>
    /// The budget is inclusive: 3,000,000 bytes against a budget of 3,000,000 give an array,
    /// against 2,999,999 the file. A budget of 0 puts this archive in the file too.
    /// </summary>
    [Theory]
    [InlineData(Size, Size + 1L, false)]
    [InlineData(Size, Size + 0L, false)]
    [InlineData(Size, Size - 1L, true)]
    [InlineData(Size, 0L, true)]
    public void Within_the_budget_the_archive_is_one_array_above_it_the_partial_file(long assetSize, long budget, bool inFile)
    {
        var (name, archive) = _hosts.AddFile(Size);

        var probe = Run(name, assetSize, budget);

        var handed = Assert.Single(probe.Successes);
        Assert.Equal(archive.LongLength, handed.Length);
        // Holds in both modes: the array is handed over in addition to a complete partial file,
        // not in place of it.
        Assert.Equal(archive, File.ReadAllBytes(Partial));
        if (inFile)
        {
            Assert.Null(handed.Bytes);
            Assert.Equal(Partial, handed.FilePath);
        }
        else
        {
            Assert.Null(handed.FilePath);
            Assert.Equal(archive, handed.Bytes);
        }
    }

    [Fact]
    public void The_largest_array_bounds_the_budget()
    {
        // A size of exactly Array.MaxLength already goes to the file, whatever the budget. In the
        // next case 2,685,176,197 is below the budget of 4,294,967,296 but above the largest
        // array, so it goes to the file as well.
        Assert.True(DownloadService.HeldInFile(Array.MaxLength, long.MaxValue));
        Assert.True(DownloadService.HeldInFile(2_685_176_197, 4L << 30));
        Assert.False(DownloadService.HeldInFile(256L << 20, 256L << 20));
    }

    [Fact]
    public void Bytes_on_disk_while_the_request_stalls_are_a_prefix_that_a_resume_after_a_kill_continues()
    {
        var (name, archive) = _hosts.AddFile(Size);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 2_000_000 });
        var probe = Start(name, Partial);

        // Reaching this length during the stall shows that bytes get to the file as they arrive,
        // not at the end of the request.
        _host.RunUntilOrThrow(() => LengthOf(Partial) == 2_000_000, Timeout, "the received bytes in the partial file");

        // What a kill leaves on the disk now: the partial file as another process reads it, and its validator.
        var onDisk = OtherProcess.ReadBytes(Partial);
        Assert.Equal(archive[..2_000_000], onDisk);
        Assert.Equal(0, probe.Calls);
        // A copy under another name stands for what the kill left, while the first job goes on to
        // finish its own file.
        var survivor = _temp["Temp/survivor.zip.temp"];
        File.WriteAllBytes(survivor, onDisk);
        // The validator's path is derived from the partial file's path, so the copy needs its own
        // beside it for the resume.
        File.Copy(ZipDownloadMachine.ValidatorPathOf(Partial), ZipDownloadMachine.ValidatorPathOf(survivor));

        _hosts.Server.ReleaseStalls();
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the first job's handler");
        Assert.Equal(Partial, Assert.Single(probe.Successes).FilePath);

        _hosts.Server.ClearFault(name);
        // The first job's requests are dropped from the log, so that the comparison below sees
        // those of the resumed job.
        _hosts.Server.ClearRequests();
        var resumed = Start(name, survivor);
        _host.RunUntilOrThrow(() => resumed.Calls > 0, Timeout, "the resumed job's handler");

        // The range asks for the missing 1,000,000 bytes; a GET without one would mean that the
        // kept bytes were fetched again.
        Assert.Equal(["HEAD", "GET bytes=2000000-"], _hosts.RequestsFor(name).Select(r => r.Method + (r.Range is null ? string.Empty : " " + r.Range)));
        Assert.Equal(survivor, Assert.Single(resumed.Successes).FilePath);
        Assert.Equal(archive, File.ReadAllBytes(survivor));
    }

    [Fact]
    public void A_pause_forces_the_received_bytes_to_the_disk_and_the_job_still_ends_once()
    {
        var (name, archive) = _hosts.AddFile(Size);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 1_500_000 });
        var probe = Start(name, Partial);
        _host.RunUntilOrThrow(() => LengthOf(Partial) == 1_500_000, Timeout, "the received bytes in the partial file");

        _host.Engine.SetPaused(true);
        _host.Steps(2);
        _host.Engine.SetPaused(false);

        // With no earlier partial file, the recorded length and the total length are the same
        // 1,500,000 bytes at which the host stalled.
        Assert.Contains("[DownloadMachine]: 记录断点续传的文件数据：1500000, 已下载总长度：1500000", _host.Memory.Messages);
        _hosts.Server.ReleaseStalls();
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the handler");
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(archive, File.ReadAllBytes(Assert.Single(probe.Successes).FilePath!));
    }

    [SmallDiskFact]
    public void Full_disk_while_the_request_runs_is_a_failed_download_and_the_file_stays_a_prefix()
    {
        var (name, archive) = _hosts.AddFile(Size);
        // The 3,000,000-byte archive cannot fit on this disk, whose content is bounded by
        // 1,048,576 bytes below, so writing fails partway.
        using var disk = new SmallDisk(_temp["disk"], 1024);
        var partial = Path.Combine(disk.Folder, "archive.zip.temp");
        // Run is no use here, as it puts the partial file in the ordinary temp folder and not on
        // the small disk.
        var probe = Start(name, partial);

        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the handler");

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.StartsWith(ZipDownloadMachine.DiskFullErrorPrefix + "writing the partial file failed: ", error, StringComparison.Ordinal);
        Assert.False(delete);
        var kept = File.ReadAllBytes(partial);
        // The lower bound of 1 keeps the prefix check from passing on an empty file.
        Assert.InRange(kept.Length, 1, 1024 * 1024);
        Assert.Equal(archive[..kept.Length], kept);
    }
}
