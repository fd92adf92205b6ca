/*
 * Checks how an archive job decides whether a partial file may be continued, using a host that can
 * publish a new version, even between two requests of one job. The job keeps the host's ETag, or
 * else its Last-Modified date, in a file beside the partial file and compares it on the next
 * start. Tests leave such a pair with DropAfter or a first Run, change what the host serves, then
 * call Run and compare the request log and the delivered bytes.
 */
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using global::Framework.Inner;

namespace GameShell.Framework.Tests.Download;

/// <summary>The partial file is trusted only together with the archive version (validator) it was downloaded under.</summary>
public sealed class ZipDownloadValidatorTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Both versions have 6000 bytes, so a length check cannot tell them apart and a mix of the two
    /// would go unnoticed without the validator.
    /// </summary>
    private readonly byte[] _v1 = Patterned(6000, 1);
    private readonly byte[] _v2 = Patterned(6000, 2);
    private VersionedArchiveHost _server = null!;

    private string Partial => _temp["Temp/archive.zip.temp"];

    private string Validator => Partial + ".validator";

    public async Task InitializeAsync()
    {
        _server = await VersionedArchiveHost.StartAsync();
        _server.Publish(_v1);
    }

    /// <summary>
    /// The engine is stopped before the server, so no job is still being driven when its host goes
    /// away.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Dispose();
    }

    /// <summary>Stops the engine and removes the folder; the runner calls it after <see cref="DisposeAsync"/> as well, which does no harm.</summary>
    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each call, and different seeds give different content.
    /// </summary>
    private static byte[] Patterned(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private ZipJobProbe Run()
    {
        _host.Engine.MakeCurrent();
        var probe = new ZipJobProbe(_server.Url, Partial);
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the archive job's handler");
        Assert.Equal(1, probe.Calls);
        return probe;
    }

    // A partial file as a dropped download of the current version leaves it.
    private void DropAfter(int kept, string validator)
    {
        // No job has run yet when a test calls this, so the Temp folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(Partial)!);
        File.WriteAllBytes(Partial, _v1[..kept]);
        File.WriteAllText(Validator, validator);
    }

    [Fact]
    public void A_fresh_download_keeps_the_hosts_etag_beside_the_partial_file()
    {
        var probe = Run();

        Assert.Equal(_v1, Assert.Single(probe.Successes));
        Assert.Equal("ETag: \"v1\"", File.ReadAllText(Validator));
        Assert.Equal("HEAD, GET", _server.Methods());
    }

    /// <summary>
    /// The request log shows the If-Range value after "if". With 2500 of 6000 bytes kept, the tail
    /// is the last 3500.
    /// </summary>
    [Fact]
    public void A_resume_of_the_same_version_asks_for_the_tail_with_if_range()
    {
        DropAfter(2500, "ETag: \"v1\"");

        var probe = Run();

        Assert.Equal("HEAD, GET bytes=2500- if \"v1\"", _server.Methods());
        Assert.Equal(_v1, Assert.Single(probe.Successes));
    }

    [Fact]
    public void Without_an_etag_the_last_modified_date_is_the_validator()
    {
        _server.SendsETag = false;
        _host.Engine.MakeCurrent();
        var first = Run();
        Assert.Equal("Last-Modified: " + _server.LastModified, File.ReadAllText(Validator));
        // Cuts the finished file back to 1000 bytes but leaves the validator the first job wrote,
        // which makes it look like a dropped download.
        File.WriteAllBytes(Partial, _v1[..1000]);
        // Empties the log, so the check below sees only the second job's requests.
        while (_server.Requests.TryDequeue(out _))
        {
        }

        var probe = Run();

        Assert.Equal(_v1, Assert.Single(first.Successes));
        Assert.Equal("HEAD, GET bytes=1000- if " + _server.LastModified, _server.Methods());
        Assert.Equal(_v1, Assert.Single(probe.Successes));
    }

    // Each row: what was left at start (bytes kept of version 1, its validator file), and the host now serving
    // version 2. The partial file of another version, or without the validator it was fetched under, is
    // discarded before any data request; the archive comes whole and is exactly version 2.
    public static TheoryData<string, int, string?> StalePartials => new()
    {
        { "a dropped download of the old version", 2500, "ETag: \"v1\"" },
        { "a complete partial file of the old version", 6000, "ETag: \"v1\"" },
        { "a partial file with no validator beside it", 2500, null },
        { "a partial file under a validator of another kind", 2500, "Last-Modified: Thu, 01 Jan 2026 00:00:00 GMT" },
    };

    [Theory]
    [MemberData(nameof(StalePartials))]
    public void A_partial_file_of_another_version_is_discarded_and_the_new_archive_fetched_whole(string what, int kept, string? validator)
    {
        DropAfter(kept, validator ?? string.Empty);
        // DropAfter writes a validator file in any case; for the row without one it is removed
        // again, since a missing file is the case under test.
        if (validator is null)
        {
            File.Delete(Validator);
        }

        _server.Publish(_v2);

        var probe = Run();

        Assert.True(probe.Successes.Count == 1 && probe.Successes[0].SequenceEqual(_v2), what + ": not version 2 " + string.Join(", ", probe.Failures));
        Assert.Equal("HEAD, GET", _server.Methods());
        Assert.Equal("ETag: \"v2\"", File.ReadAllText(Validator));
        Assert.True(_host.Memory.Contains("[DownloadMachine]: the partial file of " + _server.Url + " is discarded"), what);
    }

    [Fact]
    public void A_complete_partial_file_of_the_current_version_is_delivered_without_a_get()
    {
        DropAfter(6000, "ETag: \"v1\"");

        var probe = Run();

        Assert.Equal("HEAD", _server.Methods());
        Assert.Equal(_v1, Assert.Single(probe.Successes));
    }

    [Fact]
    public void An_archive_changed_between_size_query_and_resume_starts_over_once()
    {
        DropAfter(2500, "ETag: \"v1\"");
        // The size query still answers for version 1, so the kept prefix passes the check. The
        // version changes just before the data request, where only If-Range can reveal it.
        _server.PublishAfterNextHead(_v2);

        var probe = Run();

        // The conditional range is answered whole (version 2): the prefix is discarded and the job starts over.
        Assert.Equal("HEAD, GET bytes=2500- if \"v1\", HEAD, GET", _server.Methods());
        Assert.Equal(_v2, Assert.Single(probe.Successes));
        Assert.True(_host.Memory.Contains("the host answered with another version of the archive"));
    }

    /// <summary>
    /// Here the host sends the tail of version 2 despite the If-Range value. Appended to 2500 bytes
    /// of version 1 it would make a file of exactly 6000 bytes, so the job has to compare the
    /// version named in the answer and start over.
    /// </summary>
    [Fact]
    public void A_host_ignoring_if_range_whose_tail_names_another_version_is_not_appended()
    {
        _server.Ranges = RangeAnswer.IgnoresIfRange;
        DropAfter(2500, "ETag: \"v1\"");
        _server.PublishAfterNextHead(_v2);

        var probe = Run();

        Assert.Equal("HEAD, GET bytes=2500- if \"v1\", HEAD, GET", _server.Methods());
        Assert.Equal(_v2, Assert.Single(probe.Successes));
    }

    /// <summary>
    /// The answer's range does not begin at byte 2500, so appending it would misplace the data. The
    /// job fails without a retry, and the prefix stays as it was even though the delete flag is
    /// true.
    /// </summary>
    [Fact]
    public void A_206_starting_at_another_byte_is_never_written_and_is_a_size_error()
    {
        _server.Ranges = RangeAnswer.ShiftedByOne;
        DropAfter(2500, "ETag: \"v1\"");

        var probe = Run();

        Assert.Empty(probe.Successes);
        Assert.Equal((ZipDownloadMachine.SizeErrorText, true), Assert.Single(probe.Failures));
        Assert.Equal(_v1[..2500], File.ReadAllBytes(Partial));
    }
}
