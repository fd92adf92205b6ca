/*
 * Exercises FileDigestsAhead on real files in a temporary folder: it is given a folder and a file
 * list, reads in the background, and offers each result by index. Callers poll IsReady(i) before
 * using the indexer, which throws while a result is pending. One test covers readable and
 * unreadable entries, the other uses a named pipe to stall reading at a chosen file.
 */
using System.Diagnostics;

namespace GameShell.Launcher.Tests.Config;

public sealed class FileDigestsAheadTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("digests-ahead-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The files by kind, in list order: a present file ("file"), a missing one ("missing"), a folder in its place ("folder").
    private static string[] Kinds(string words) => words.Split(' ');

    /// <summary>
    /// Unreadable entries stand before, between and after readable ones, to show that a failure
    /// does not stop the files that follow.
    /// </summary>
    public static TheoryData<string[]> Lists => new()
    {
        Kinds("file file file"),
        Kinds("missing file file"),
        Kinds("file folder file missing"),
        Kinds("missing"),
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_listed_file_gets_its_digest_or_the_reason_it_could_not_be_read(string[] kinds)
    {
        var files = new List<File2MD5Code>();
        var expected = new List<string?>();
        for (var i = 0; i < kinds.Length; i++)
        {
            var name = "sub/f" + i + ".dll";
            var path = Path.Combine(_dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Sizes grow with the index, 3, 70,003, 140,003 and so on, and the seeded generator
            // gives the same bytes on each run.
            var bytes = new byte[(i * 70_000) + 3];
            new Random(i).NextBytes(bytes);
            switch (kinds[i])
            {
                case "file":
                    File.WriteAllBytes(path, bytes);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
                    expected.Add(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
#pragma warning restore CA5351
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    expected.Add(null);
                    break;
                default:
                    expected.Add(null);
                    break;
            }

            // The listed digest is a dummy because results must come from the bytes on disk, not
            // from the list.
            files.Add(new File2MD5Code(name, "unused"));
        }

        using var digests = new FileDigestsAhead(_dir, files);
        for (var i = 0; i < files.Count; i++)
        {
            WaitUntil(() => digests.IsReady(i), "file " + i);
            var (digest, error) = digests[i];
            Assert.Equal(expected[i], digest);
            // Exactly one of the two is set: a digest without an error, or an error without a
            // digest.
            Assert.Equal(expected[i] is null, error is not null);
        }
    }

    [Fact]
    public void A_file_whose_read_blocks_holds_back_only_itself_and_the_files_after_it()
    {
        File.WriteAllText(Path.Combine(_dir, "a.txt"), "abc");
        // Opening a named pipe for reading blocks until something opens it for writing, which
        // holds the reader at the second file for as long as the test wants.
        var pipe = Path.Combine(_dir, "b.txt");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        File.WriteAllText(Path.Combine(_dir, "c.txt"), string.Empty);
        var files = Kinds("a.txt b.txt c.txt").Select(n => new File2MD5Code(n, "unused")).ToList();

        using var digests = new FileDigestsAhead(_dir, files);
        WaitUntil(() => digests.IsReady(0), "the first file");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", digests[0].Digest);
        Assert.False(digests.IsReady(1));
        Assert.Throws<InvalidOperationException>(() => digests[1]);
        // The third file is an ordinary empty one, so only its place behind the pipe keeps it
        // waiting.
        Assert.False(digests.IsReady(2));

        // The reader of the pipe waits for a writer; what the writer sends is the file's content.
        File.WriteAllText(pipe, "The quick brown fox jumps over the lazy dog");
        // Files finish in list order, so once the third is ready the second can be read without a
        // wait of its own.
        WaitUntil(() => digests.IsReady(2), "the files after the pipe");
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", digests[1].Digest);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", digests[2].Digest);
    }

    /// <summary>
    /// The condition is tested before the clock, so a result that is already there passes at once;
    /// otherwise it polls every 5 ms and fails with the name of the awaited file.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Timeout, what + " was not read within " + Timeout);
            Thread.Sleep(5);
        }
    }
}
