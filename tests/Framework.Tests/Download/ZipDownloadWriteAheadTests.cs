/*
 * Checks that a job writes to its partial file during the transfer and not only at its end. The
 * host stalls partway through a body of 3,000,000 bytes, which keeps the request open while the
 * tests look at the disk. One test copies the file and its validator as a killed process would
 * leave them and resumes from the copy; the other lets the disk fill up in the middle of the
 * transfer.
 */
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using global::Framework.Inner;

namespace GameShell.Framework.Tests.Download;

/// <summary>Received bytes reach the partial file while the data request still runs.</summary>
public sealed class ZipDownloadWriteAheadTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public ZipDownloadWriteAheadTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
    }

    public void Dispose()
    {
        // A test may fail while the host still holds an answer back, so stalls on the shared
        // server are released before the engine stops.
        _hosts.Server.ReleaseStalls();
        _host.Dispose();
        _temp.Dispose();
    }

    private ZipJobProbe Start(string name, string partial)
    {
        _host.Engine.MakeCurrent();
        return new ZipJobProbe(_hosts.Server.UrlOf(name), partial);
    }

    /// <summary>
    /// A missing file gives -1, which keeps it apart from an empty one with length 0.
    /// </summary>
    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    [Fact]
    public void Bytes_on_disk_while_the_request_stalls_are_a_prefix_that_a_resume_after_a_kill_continues()
    {
        var (name, archive) = _hosts.AddFile(3_000_000);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 2_000_000 });
        var partial = _temp["Temp/archive.zip.temp"];
        var probe = Start(name, partial);

        // The request cannot end before the stall is released, so reaching this length proves that
        // the bytes were written while it ran.
        _host.RunUntilOrThrow(() => LengthOf(partial) == 2_000_000, Timeout, "the received bytes in the partial file");

        // What a kill leaves on the disk now: the partial file as another process reads it, and its validator.
        var onDisk = OtherProcess.ReadBytes(partial);
        Assert.Equal(archive[..2_000_000], onDisk);
        Assert.Equal(0, probe.Calls);
        var survivor = _temp["Temp/survivor.zip.temp"];
        File.WriteAllBytes(survivor, onDisk);
        // The validator has to travel with the copy; without it the job would discard the prefix
        // and fetch the whole archive.
        File.Copy(ZipDownloadMachine.ValidatorPathOf(partial), ZipDownloadMachine.ValidatorPathOf(survivor));

        _hosts.Server.ReleaseStalls();
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the first job's handler");
        Assert.Equal(archive, Assert.Single(probe.Successes));

        _hosts.Server.ClearFault(name);
        // Forgets the first job's requests, so the log below holds only the resume, which asks for
        // the last 1,000,000 bytes.
        _hosts.Server.ClearRequests();
        var resumed = Start(name, survivor);
        _host.RunUntilOrThrow(() => resumed.Calls > 0, Timeout, "the resumed job's handler");

        Assert.Equal(["HEAD", "GET bytes=2000000-"], _hosts.RequestsFor(name).Select(r => r.Method + (r.Range is null ? string.Empty : " " + r.Range)));
        Assert.Equal(archive, Assert.Single(resumed.Successes));
        Assert.Equal(archive, File.ReadAllBytes(survivor));
    }

    [SmallDiskFact]
    public void Full_disk_while_the_request_runs_is_a_failed_download_and_the_file_stays_a_prefix()
    {
        var (name, archive) = _hosts.AddFile(3_000_000);
        _hosts.Server.SetFault(name, new ContentFault { StallAfterBytes = 2_500_000 });
        using var disk = new SmallDisk(_temp["disk"], 1024);
        var partial = Path.Combine(disk.Folder, "archive.zip.temp");
        var probe = Start(name, partial);

        // The request stalls with all but the last bytes received: only a write while it runs meets the full disk.
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the handler");

        var (error, delete) = Assert.Single(probe.Failures);
        Assert.StartsWith(ZipDownloadMachine.DiskFullErrorPrefix, error, StringComparison.Ordinal);
        Assert.False(delete);
        var kept = File.ReadAllBytes(partial);
        // At least one byte was written and no more than the disk's 1,048,576 bytes, well short of
        // the 2,500,000 received.
        Assert.InRange(kept.Length, 1, 1024 * 1024);
        Assert.Equal(archive[..kept.Length], kept);
    }
}
