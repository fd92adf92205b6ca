/*
 * Checks that a folder check reports the failing file that stands first in the list, whatever
 * order the files finish in. The constructor writes the files and records their digests, a test
 * case deletes or alters some of them by index, and FirstFailure then runs over the same damaged
 * folder one file at a time and eight at a time. Both runs must give the same answer, since the
 * check only reads the folder.
 */
namespace GameShell.Launcher.Tests.Config;

public sealed class FolderDigestCheckTests : IDisposable
{
    private const int Count = 40;
    private readonly string _dir = Directory.CreateTempSubdirectory("folder-check-").FullName;
    private readonly List<File2MD5Code> _files = [];

    public FolderDigestCheckTests()
    {
        // The first files are the largest, so a parallel pass finishes later files first.
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            // Four files of 3 MiB are followed by files of 1004 to 1039 bytes, so a late small
            // file can easily be done while file 0 is still being read.
            var bytes = new byte[i < 4 ? 3 << 20 : 1000 + i];
            random.NextBytes(bytes);
            var name = "sub/f" + i + ".bin";
            Directory.CreateDirectory(Path.Combine(_dir, "sub"));
            File.WriteAllBytes(Path.Combine(_dir, name), bytes);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
            _files.Add(new File2MD5Code(name, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))));
#pragma warning restore CA5351
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The case, the files to delete, the files to change, and the list index and kind the check must name (-1: none).
    public static TheoryData<string, int[], int[], int, bool> Cases => new()
    {
        { "all good", [], [], -1, false },
        { "first file missing", [0], [], 0, true },
        { "a middle file wrong", [], [20], 20, false },
        { "a middle file wrong and a later one missing", [35], [20], 20, false },
        { "a middle file missing and a later one wrong", [21], [38], 21, true },
        { "the last file wrong", [], [Count - 1], Count - 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Verdict_is_the_first_failing_file_in_list_order_at_any_parallelism(string what, int[] deleted, int[] changed, int index, bool missing)
    {
        foreach (var i in deleted)
        {
            File.Delete(Path.Combine(_dir, _files[i].fileName));
        }

        foreach (var i in changed)
        {
            // The appended text leaves the file in place but changes its digest, which makes it a
            // wrong file and not a missing one.
            File.AppendAllText(Path.Combine(_dir, _files[i].fileName), "changed");
        }

        foreach (var parallelism in new[] { 1, 8 })
        {
            var failure = FolderDigestCheck.FirstFailure(_dir, _files, parallelism);

            if (index < 0)
            {
                // The failure goes into the message, so an unexpected one shows which file was
                // blamed.
                Assert.True(failure is null, what + ": " + failure);
                continue;
            }

            Assert.NotNull(failure);
            // Compares by reference: the result must carry the caller's own list entry, not an
            // equal copy.
            Assert.Same(_files[index], failure.File);
            Assert.Equal(missing, failure.Missing);
            Assert.Equal(Path.Combine(_dir, _files[index].fileName), failure.Path);
            // A missing file has no digest to report. For a wrong file the result holds the digest
            // found on disk, not the one the list expected.
            Assert.Equal(missing ? null : MD5.GetMD5HashFromFile(failure.Path), failure.Digest);
        }
    }
}
