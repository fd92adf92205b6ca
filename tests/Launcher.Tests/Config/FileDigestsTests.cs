/*
 * Checks that digests computed in the background ahead of time never replace the real state of a
 * file that has changed since. The constructor fills a temporary folder and lists each file's MD5;
 * xUnit builds a new instance per case, so one case's damage does not reach the next. Ahead starts
 * the hashing and waits for it, then a test alters a file and asks for its digest, either directly
 * through Of or through FolderDigestCheck. The wait comes before the change, because otherwise the
 * hashing might read the altered file and the test would prove nothing about stale digests.
 */
namespace GameShell.Launcher.Tests.Config;

public sealed class FileDigestsTests : IDisposable
{
    private const int Count = 30;
    private readonly string _dir = Directory.CreateTempSubdirectory("file-digests-").FullName;
    private readonly List<File2MD5Code> _files = [];

    public FileDigestsTests()
    {
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(11);
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        for (var i = 0; i < Count; i++)
        {
            // Three files of 2 MiB come first, then small ones whose length depends on the index:
            // file 15 has 515 bytes and file 29 has 529.
            var bytes = new byte[i < 3 ? 2 << 20 : 500 + i];
            random.NextBytes(bytes);
            var name = "sub/f" + i + ".bin";
            File.WriteAllBytes(Path.Combine(_dir, name), bytes);

            // Written a while ago, as unpacked files are by the verification: a later write has another time.
            File.SetLastWriteTimeUtc(Path.Combine(_dir, name), DateTime.UtcNow.AddMinutes(-1));
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
            _files.Add(new File2MD5Code(name, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))));
#pragma warning restore CA5351
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command, so the test needs a system that has it;
    /// the exit code check stops the test early if no pipe was made.
    /// </summary>
    private string Pipe()
    {
        var pipe = Path.Combine(_dir, "pipe.bin");
        using var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [pipe]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return pipe;
    }

    private string PathOf(int i) => Path.Combine(_dir, _files[i].fileName);

    /// <summary>
    /// Hashes the listed files at parallelism 4 and returns only once that is done. The extra path
    /// that does not exist shows that an absent file does not keep Hashed from completing. The 30
    /// second limit turns a hang into a failure.
    /// </summary>
    private FileDigests Ahead()
    {
        var digests = FileDigests.Start([.. Enumerable.Range(0, Count).Select(PathOf), Path.Combine(_dir, "not-there.bin")], 4);
        Assert.True(digests.Hashed.Wait(TimeSpan.FromSeconds(30)), "the digests were not worked out");
        return digests;
    }

    /// <summary>
    /// The index is the file the change hits and also the one the check must name; -1 stands for a
    /// run in which no file fails.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        { "nothing", -1 },
        { "the first file deleted", 0 },
        { "a middle file grown", 15 },
        { "a middle file rewritten in place with other bytes", 16 },
        { "the last file replaced by another of the same length", Count - 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Digests_worked_out_ahead_never_hide_a_later_change(string what, int index)
    {
        var digests = Ahead();
        switch (what)
        {
            case "the first file deleted":
                File.Delete(PathOf(index));
                break;
            case "a middle file grown":
                File.AppendAllText(PathOf(index), "more");
                break;
            case "a middle file rewritten in place with other bytes":
                // Overwrites the first five bytes only, so the file keeps its 516 bytes and just
                // its write time tells that it changed.
                using (var file = new FileStream(PathOf(index), FileMode.Open, FileAccess.Write))
                {
                    file.Write("other"u8);
                }

                break;
            case "the last file replaced by another of the same length":
                var other = Path.Combine(_dir, "other.bin");
                // The replacement has the same length but holds zeros. The move carries over the
                // new file's own recent write time, which differs from the one set a minute back.
                File.WriteAllBytes(other, new byte[new FileInfo(PathOf(index)).Length]);
                File.Move(other, PathOf(index), overwrite: true);
                break;
        }

        var failure = FolderDigestCheck.FirstFailure(_dir, _files, 8, digests);
        // The same check without precomputed digests is the yardstick: passing them in may save
        // work but must not alter the verdict.
        Assert.Equal(FolderDigestCheck.FirstFailure(_dir, _files, 8)?.File, failure?.File);
        Assert.Equal(index < 0 ? null : _files[index], failure?.File);
        for (var i = 0; i < Count; i++)
        {
            if (File.Exists(PathOf(i)))
            {
                Assert.Equal(MD5.GetMD5HashFromFile(PathOf(i)), digests.Of(PathOf(i)));
            }
            else
            {
                // A deleted file must fail as it would when hashed directly, not return the digest
                // remembered from before.
                Assert.Throws<FileNotFoundException>(() => digests.Of(PathOf(i)));
            }
        }

        // A file never hashed ahead is hashed when asked.
        var late = Path.Combine(_dir, "late.bin");
        File.WriteAllText(late, "late");
        Assert.Equal(MD5.GetMD5HashFromFile(late), digests.Of(late));
    }

    [Fact]
    public async Task A_pipe_among_the_files_does_not_hold_the_hashing_up_and_the_file_put_in_its_place_is_hashed_when_asked()
    {
        var pipe = Pipe();
        // Parallelism 1 puts the pipe in the way of the file listed after it: if the hashing tried
        // to open the pipe, Hashed would not complete and the wait would time out.
        var digests = FileDigests.Start([PathOf(0), pipe, PathOf(1)], 1);

        // Opening a pipe with no writer blocks: the hashing must not try.
        await digests.Hashed.WaitAsync(TimeSpan.FromSeconds(30));
        File.Delete(pipe);
        File.WriteAllText(pipe, "now a file");
        Assert.Equal(MD5.GetMD5HashFromFile(pipe), digests.Of(pipe));
        // The file after the pipe still gets its listed digest, so the pipe did not spoil the rest
        // of the list.
        Assert.Equal(_files[1].md5Code, digests.Of(PathOf(1)));
    }

    [Fact]
    public void A_digest_worked_out_ahead_is_what_is_used_while_the_file_keeps_its_length_and_write_time()
    {
        var digests = Ahead();
        var path = PathOf(5);
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        // Flipping the bits of one byte is certain to change the content while the length stays
        // the same.
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        // Writing the file moved its write time, so the old one is put back last; in the other
        // order the lookup would see a changed file and hash it again.
        File.SetLastWriteTimeUtc(path, written);

        // Nothing in the app rewrites a file and puts its write time back; only such a file shows the looked-up digest.
        Assert.Equal(_files[5].md5Code, digests.Of(path));
        Assert.NotEqual(_files[5].md5Code, MD5.GetMD5HashFromFile(path));
    }
}
