/*
 * Checks how ArchiveComparison picks the archives to download and how their bytes become the size
 * figure. Small records built by A and Record go through Select, which returns both the picks and
 * the log lines, so a test can check the decision and its wording together. One test reaches the
 * same comparison through the launcher's CalculateHotupdateSize.
 */
using Bramble.Logging;

namespace GameShell.Launcher.Tests.Config;

public class ArchiveComparisonTests
{
    private static AssetHotUpdateData A(string name, string ver, long size = 10) => new() { AssetName = name, AssetVer = ver, AssetSize = size };

    private static HotUpdateConfig Record(params AssetHotUpdateData[] assets) => new() { AllAssetDatas = [.. assets] };

    /// <summary>
    /// A fresh logger and sink for each call keep the lines to this one comparison. The server's
    /// record comes first, the local one second; swapping them would reverse the meaning of every
    /// case.
    /// </summary>
    private static (List<AssetHotUpdateData> Picked, List<string> Lines) Select(HotUpdateConfig server, HotUpdateConfig local)
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var picked = ArchiveComparison.SelectDownloads(server, local, log);
        return (picked, sink.Entries.Select(e => e.Message).ToList());
    }

    [Fact]
    public void Empty_installed_list_counts_every_target_archive_as_missing()
    {
        var (picked, lines) = Select(Record(A("AssetBundle.zip", "1"), A("TextAB.zip", "1")), Record());

        Assert.Equal(["AssetBundle.zip", "TextAB.zip"], picked.Select(a => a.AssetName));
        Assert.Equal(["本地不存在该资源：AssetBundle.zip", "本地不存在该资源：TextAB.zip"], lines);
    }

    /// <summary>
    /// Read as numbers, 2 and 2.0 or 1.10 and 1.1 would be equal; as text they differ, so both
    /// archives are picked. Old.zip exists only locally and yields neither a pick nor a log line.
    /// </summary>
    [Fact]
    public void Versions_are_compared_as_exact_text_and_installed_only_archives_are_ignored()
    {
        var server = Record(A("AssetBundle.zip", "2"), A("HotUpdateDlls.zip", "5"), A("TextAB.zip", "1.10"));
        var local = Record(A("Old.zip", "9"), A("AssetBundle.zip", "2.0"), A("HotUpdateDlls.zip", "5"), A("TextAB.zip", "1.1"));

        var (picked, lines) = Select(server, local);

        Assert.Equal(["AssetBundle.zip", "TextAB.zip"], picked.Select(a => a.AssetName));
        Assert.Equal(
            [
                "资源名：AssetBundle.zip, 本地版本码：2.0 服务器版本码：2",
                "[GameEntry]: 当前资源AssetBundle.zip本地版本与服务器(2)版本不一致，下载该资源！",
                "资源名：HotUpdateDlls.zip, 本地版本码：5 服务器版本码：5",
                "[GameEntry]: 当前资源HotUpdateDlls.zip与服务器版本相同，无需更新！",
                "资源名：TextAB.zip, 本地版本码：1.1 服务器版本码：1.10",
                "[GameEntry]: 当前资源TextAB.zip本地版本与服务器(1.10)版本不一致，下载该资源！",
            ],
            lines);
    }

    [Fact]
    public void Names_match_case_sensitively()
    {
        var (picked, _) = Select(Record(A("TextAB.zip", "1")), Record(A("textab.zip", "1")));

        Assert.Single(picked);
    }

    /// <summary>
    /// Rounding up comes before doubling: one byte becomes 1 MB and then 2, while doubling first
    /// would give 1. Likewise 1,048,577 bytes round up to 2 MB and give 4. Negative sizes give 0,
    /// and a result too large for an int stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1L, 2)]
    [InlineData(1_048_576L, 2)]
    [InlineData(1_048_577L, 4)]
    [InlineData(40L * 1_048_576, 80)]
    [InlineData(-5L, 0)]
    // Single precision drops the extra byte: 16 MiB + 1 becomes exactly 16 MiB.
    [InlineData((16L << 20) + 1, 32)]
    [InlineData(long.MaxValue, int.MaxValue)]
    public void Doubled_megabytes_round_up_in_single_precision(long bytes, int expected)
        => Assert.Equal(expected, ArchiveComparison.DoubledMegabytes(bytes));

    [Fact]
    public void Launcher_size_figure_counts_only_the_archives_that_differ_and_logs_the_comparison()
    {
        using var stage = new LauncherStage().Build();
        var server = Record(A("AssetBundle.zip", "2", 1_048_576), A("HotUpdateDlls.zip", "1", 1), A("TextAB.zip", "3", 50_000_000));
        var local = Record(A("AssetBundle.zip", "1"), A("TextAB.zip", "3"));

        // AssetBundle differs and HotUpdateDlls is missing locally, together 1,048,577 bytes,
        // which gives 4. TextAB has equal versions, so its 50,000,000 bytes must stay out.
        Assert.Equal(4, stage.Entry.CalculateHotupdateSize(server, local));
        Assert.Contains("本地不存在该资源：HotUpdateDlls.zip", stage.Log);
        Assert.Contains("[GameEntry]: 当前资源TextAB.zip与服务器版本相同，无需更新！", stage.Log);
        Assert.Equal(0, stage.Entry.CalculateHotupdateSize(local, local));
    }

    // Versions differing only in case or in blanks are other versions: each is downloaded.
    [Theory]
    [InlineData("a", "A")]
    [InlineData("1", " 1")]
    [InlineData("1", "1 ")]
    [InlineData("v2", "V2")]
    [InlineData("1", "1\t")]
    public void Versions_differing_only_in_case_or_blanks_are_downloaded(string installed, string target)
    {
        // The target version belongs in the first record, the server's, and the installed one in
        // the second, the reverse of the parameter order.
        var (picked, _) = Select(Record(A("AssetBundle.zip", target)), Record(A("AssetBundle.zip", installed)));

        Assert.Equal(["AssetBundle.zip"], picked.Select(a => a.AssetName));
    }
}
