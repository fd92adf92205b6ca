/*
 * Checks how UpdatePlanner compares a target record with the installed one and what it derives:
 * bytes to download, the megabytes shown in the prompt, the free space asked for and a decision
 * per archive. Record builds small records from tuples, Cases feeds them to the theory, and the
 * last test fixes the log lines and their order.
 */
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

public sealed class UpdatePlannerTests
{
    /// <summary>
    /// Fills in just name, version and size. Called without tuples it gives an empty list, not
    /// null.
    /// </summary>
    private static HotUpdateConfig Record(params (string Name, string Ver, long Size)[] archives) => new()
    {
        AllAssetDatas = archives.Select(a => new AssetHotUpdateData { AssetName = a.Name, AssetVer = a.Ver, AssetSize = a.Size }).ToList(),
    };

    /// <summary>
    /// Columns after the records are bytes, prompt and free space. The prompt is twice the size in
    /// megabytes, rounded up first: 1,048,577 bytes count as 2 and show 4. In these rows free space
    /// equals the prompt but never drops below 11.
    /// </summary>
    public static TheoryData<string, HotUpdateConfig, HotUpdateConfig, long, int, int> Cases => new()
    {
        { "one byte", Record(("AssetBundle.zip", "2", 1)), Record(("AssetBundle.zip", "1", 9)), 1, 2, 11 },
        { "exactly one megabyte", Record(("AssetBundle.zip", "2", 1_048_576)), Record(("AssetBundle.zip", "1", 9)), 1_048_576, 2, 11 },
        { "one byte over a megabyte", Record(("AssetBundle.zip", "2", 1_048_577)), Record(("AssetBundle.zip", "1", 9)), 1_048_577, 4, 11 },
        { "nothing to download", Record(("AssetBundle.zip", "1", 5_000_000)), Record(("AssetBundle.zip", "1", 5_000_000)), 0, 0, 11 },
        { "2 against 2.0 differs", Record(("TextAB.zip", "2", 10)), Record(("TextAB.zip", "2.0", 10)), 10, 2, 11 },
        { "empty installed list takes all", Record(("AssetBundle.zip", "1", 20 * 1_048_576), ("TextAB.zip", "1", 20 * 1_048_576)), Record(), 40 * 1_048_576, 80, 80 },
        { "only-installed archives are left alone", Record(("TextAB.zip", "1", 3)), Record(("TextAB.zip", "1", 3), ("Old.zip", "1", 99)), 0, 0, 11 },
        // Single precision: 16 MiB + 1 byte rounds to 16 MiB, so devices show 32, not 34.
        { "float rounding above 16 MiB", Record(("AssetBundle.zip", "2", 16_777_217)), Record(("AssetBundle.zip", "1", 1)), 16_777_217, 32, 32 },
        { "16 MiB + 2 bytes rounds up", Record(("AssetBundle.zip", "2", 16_777_218)), Record(("AssetBundle.zip", "1", 1)), 16_777_218, 34, 34 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Plan_gives_the_devices_download_prompt_figure_and_free_space(
        string name, HotUpdateConfig target, HotUpdateConfig installed, long bytes, int prompt, int free)
    {
        var plan = UpdatePlanner.Plan(target, installed);

        // Passes the case name as the message, so a failure tells which row broke.
        Assert.True(bytes == plan.DownloadBytes, name);
        Assert.Equal(prompt, plan.PromptMegabytes);
        Assert.Equal(prompt, UpdatePlanner.CalculateHotupdateSize(target, installed));
        Assert.Equal(free, plan.FreeSpaceMegabytes);
        // The plan lists the target's archives in the target's order, including those that need no
        // download; archives that are only installed do not appear.
        Assert.Equal(target.AllAssetDatas.Select(a => a.AssetName), plan.Archives.Select(a => a.AssetName));
    }

    [Fact]
    public void Plan_logs_the_devices_comparison_lines()
    {
        // One archive for each outcome: changed, unchanged and not installed. The first two log
        // two lines, the missing one a single line.
        var plan = UpdatePlanner.Plan(
            Record(("AssetBundle.zip", "2", 5), ("HotUpdateDlls.zip", "1", 5), ("TextAB.zip", "1", 5)),
            Record(("AssetBundle.zip", "1", 5), ("HotUpdateDlls.zip", "1", 5)));

        Assert.Equal(
        [
            "资源名：AssetBundle.zip, 本地版本码：1 服务器版本码：2",
            "[GameEntry]: 当前资源AssetBundle.zip本地版本与服务器(2)版本不一致，下载该资源！",
            "资源名：HotUpdateDlls.zip, 本地版本码：1 服务器版本码：1",
            "[GameEntry]: 当前资源HotUpdateDlls.zip与服务器版本相同，无需更新！",
            "本地不存在该资源：TextAB.zip",
        ], plan.LogLines);
        Assert.Equal([true, false, true], plan.Archives.Select(a => a.Download));
        // A null InstalledVer marks an archive that the installed record does not have.
        Assert.Equal([(string?)"1", "1", null], plan.Archives.Select(a => a.InstalledVer));
    }
}
