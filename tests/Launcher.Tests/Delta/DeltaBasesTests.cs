/*
 * Checks the steps that decide whether deltas can be applied to what is installed. Candidates
 * picks archives that have both a folder on disk and a delta from the installed version, and Check
 * then compares that folder with the installed record and works out the space needed. The helpers
 * at the end build real files and matching records, so a test can damage the folder after its
 * digests have been recorded.
 */
namespace GameShell.Launcher.Tests.Delta;

/// <summary>The check of the installed folders that deltas build on, and the space a delta's install needs.</summary>
public sealed class DeltaBasesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("delta-bases-").FullName;

    /// <summary>
    /// The second value is the exact fault text expected, and null means the folder is sound.
    /// </summary>
    public static TheoryData<string, string?> Damages => new()
    {
        { "none", null },
        { "changed byte", "the installed file same.bin differs from the installed record" },
        { "missing file", "the installed file patched.bin is missing" },
    };

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_sound_folder_counts_the_files_the_target_changes_and_a_damaged_one_names_its_first_fault(string damage, string? problem)
    {
        var folder = Path.Combine(_root, "AssetBundle");
        Directory.CreateDirectory(folder);
        var same = Write(folder, "same.bin", 5_000);
        var patched = Write(folder, "patched.bin", 3_000);
        var gone = Write(folder, "gone.bin", 7_000);
        var installed = Record("1", [("same.bin", same), ("patched.bin", patched), ("gone.bin", gone)]);
        // Against the installed record, same.bin keeps its digest, patched.bin gets another,
        // gone.bin is dropped and new.bin is added. The two made-up digests only need to differ
        // from real ones, as no target file is ever written here.
        var target = Record("2", [("same.bin", same), ("patched.bin", new string('0', 32)), ("new.bin", new string('1', 32))], Delta("1", 400));
        if (damage == "changed byte")
        {
            // Zeros of the same length, so only comparing digests can reveal the damage.
            File.WriteAllBytes(Path.Combine(folder, "same.bin"), new byte[5_000]);
        }
        else if (damage == "missing file")
        {
            File.Delete(Path.Combine(folder, "patched.bin"));
        }

        var candidates = DeltaBases.Candidates(target, installed, _root);
        var found = Assert.Single(DeltaBases.Check(candidates, target, installed, _root).All);

        Assert.Equal("AssetBundle.zip", found.AssetName);
        Assert.Equal(problem, found.Problem);
        Assert.Equal(problem is null, found.IsSound);

        // Only the file the target lists with another digest is rebuilt: neither the kept nor the removed one counts.
        Assert.Equal(problem is null ? 3_000 : 0, found.ChangedBytes);
        // The delta's size counts twice and the rebuilt files once: 2 * 400 + 3000 = 3800 for the
        // sound folder, and 800 for a damaged one, whose changed bytes are 0.
        Assert.Equal((2 * 400) + found.ChangedBytes, found.NeededBytes);
    }

    /// <summary>
    /// Each condition is broken in turn: first the folder does not exist, then the delta starts
    /// from version 0 while version 1 is installed. The last call meets both, which proves that the
    /// empty results came from those conditions.
    /// </summary>
    [Fact]
    public void An_archive_without_its_installed_folder_or_delta_is_no_candidate()
    {
        var installed = Record("1", [("a.bin", new string('a', 32))]);
        Assert.Empty(DeltaBases.Candidates(Record("2", [], Delta("1", 10)), installed, _root));
        Directory.CreateDirectory(Path.Combine(_root, "AssetBundle"));
        Assert.Empty(DeltaBases.Candidates(Record("2", [], Delta("0", 10)), installed, _root));
        Assert.Single(DeltaBases.Candidates(Record("2", [], Delta("1", 10)), installed, _root));
    }

    /// <summary>
    /// The figure is in units of 1 MiB and rounds up. A single byte of whole archive already gives
    /// 2, so it is rounded to 1 before doubling; 1 MiB of archive with 3 MiB for deltas gives 2 + 3
    /// = 5. The largest inputs must end at int.MaxValue and not overflow into a small or negative
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0)]
    [InlineData(1L, 0L, 2)]
    [InlineData(40L << 20, 0L, 80)]
    [InlineData(0L, 1L, 1)]
    [InlineData(0L, (1L << 20) + 1, 2)]
    [InlineData(1L << 20, 3L << 20, 5)]
    [InlineData(long.MaxValue, long.MaxValue, int.MaxValue)]
    public void The_storage_figure_doubles_whole_archives_and_adds_what_deltas_need(long fullBytes, long deltaNeedBytes, int expected)
        => Assert.Equal(expected, PatchPlanning.StorageMegabytes(fullBytes, deltaNeedBytes));

    /// <summary>
    /// The size also seeds the content, so files of different sizes hold different bytes and each
    /// run repeats them. Returns the digest in lower-case hex, ready for a record.
    /// </summary>
    private static string Write(string folder, string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
    }

    private static AssetDelta Delta(string from, long size) => new() { FromVer = from, DeltaSize = size, DeltaMD5 = new string('c', 32) };

    /// <summary>
    /// Builds a record with AssetBundle.zip as its single archive. The files go into the list that
    /// belongs to that archive, and without a delta its delta list is empty, not null.
    /// </summary>
    private static HotUpdateConfig Record(string ver, (string Name, string Md5)[] files, AssetDelta? delta = null) => new()
    {
        AllAssetDatas = [new AssetHotUpdateData { AssetName = "AssetBundle.zip", AssetVer = ver, AssetSize = 1_000_000, AssetDeltas = delta is null ? [] : [delta] }],
        AllAssetBundleFileMD5Codes = [.. files.Select(f => new File2MD5Code(f.Name, f.Md5))],
    };
}
