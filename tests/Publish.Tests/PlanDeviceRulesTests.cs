namespace GameShell.Publish.Tests;

/// <summary>`plan` takes records as a device takes them: what a device reads it plans, what a device refuses it refuses.</summary>
public sealed class PlanDeviceRulesTests : IDisposable
{
    private const string Installed = "{\"AllAssetDatas\":[{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":10,\"AssetVer\":\"1\"}]}";

    private readonly string _folder = Directory.CreateTempSubdirectory("plan-rules-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Target(string asset, string files = "[]") =>
        "{\"GameVer\":\"1.0.2\",\"AllAssetDatas\":[" + asset + "],\"AllAssetBundleFileMD5Codes\":" + files + "}";

    private static readonly string Delta = "{\"FromVer\":\"1\",\"DeltaSize\":4,\"DeltaMD5\":\"" + new string('e', 32) + "\"}";

    public static TheoryData<string, int, string> Records => new()
    {
        // Devices drop a delta list that names one version twice and download the archive whole.
        { Target("{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":3000,\"AssetVer\":\"2\",\"AssetDeltas\":[" + Delta + "," + Delta + "]}"), 0, "the deltas of AssetBundle.zip are not used: two deltas apply to version 1" },
        // A malformed list too: the record stays readable.
        { Target("{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":3000,\"AssetVer\":\"2\",\"AssetDeltas\":{}}"), 0, "the deltas of AssetBundle.zip are not used: the delta list is malformed" },
        // A null number is the default on devices.
        { Target("{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":null,\"AssetVer\":\"2\"}"), 0, "资源名：AssetBundle.zip, 本地版本码：1 服务器版本码：2" },
        // Devices refuse a file name that leads out of its folder, and an archive listed twice.
        { Target("{\"AssetName\":\"AssetBundle.zip\",\"AssetVer\":\"2\"}", "[{\"fileName\":\"../x\",\"md5Code\":\"a\"}]"), 1, "file name \"../x\" is absolute or leads outside its folder" },
        { Target("{\"AssetName\":\"AssetBundle.zip\",\"AssetVer\":\"2\"},{\"AssetName\":\"AssetBundle.zip\",\"AssetVer\":\"3\"}"), 1, "archive name \"AssetBundle.zip\" is listed twice" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Plan_reads_the_target_by_the_devices_rules(string target, int expectedCode, string expectedText)
    {
        string installedPath = Path.Combine(_folder, "installed.json");
        string targetPath = Path.Combine(_folder, "target.json");
        File.WriteAllText(installedPath, Installed);
        File.WriteAllText(targetPath, target);

        var (code, output) = PublishCliTests.Run([], "", "plan", "--installed", installedPath, "--target", targetPath, "--device-log");

        Assert.True(code == expectedCode, output);
        Assert.Contains(expectedText, output, StringComparison.Ordinal);
        if (code == 0)
        {
            Assert.Contains(output.Split('\n'), l => l.Contains("AssetBundle.zip", StringComparison.Ordinal) && l.Contains("download", StringComparison.Ordinal));
        }
    }
}
