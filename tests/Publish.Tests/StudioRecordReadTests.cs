using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

/// <summary>
/// The packer reads records with the devices' codec: it refuses every record a device refuses, and a few more
/// that a device would take only in part, so it never builds on them.
/// </summary>
public sealed class StudioRecordReadTests
{
    private static readonly string Md5 = new('e', 32);

    private static string Text(string asset, string files = "[]") =>
        "{\"GameVer\":\"2\",\"AllAssetDatas\":[" + asset + "],\"AllTextABFileMD5Codes\":" + files + "}";

    public static TheoryData<string, bool, bool> Records => new()
    {
        // text, a device reads it, the packer reads it
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\"}"), true, true },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetSize\":null,\"AssetVer\":\"2\"}"), true, true },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetSize\":\"5\",\"AssetVer\":\"2\"}"), false, false },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\"},{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"3\"}"), false, false },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\"}", "[{\"fileName\":\"/etc/passwd\",\"md5Code\":\"" + Md5 + "\"}]"), false, false },
        { Text("null"), false, false },
        { Text("{\"AssetName\":\"Text\\u0001AB.zip\",\"AssetVer\":\"2\"}"), true, false },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\",\"AssetDeltas\":[{\"FromVer\":\"2\",\"DeltaSize\":1,\"DeltaMD5\":\"" + Md5 + "\"}]}"), true, false },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\",\"AssetDeltas\":\"none\"}"), true, false },
        { Text("{\"AssetName\":\"TextAB.zip\",\"AssetVer\":\"2\",\"AssetDeltas\":[{\"FromVer\":\"1\",\"DeltaSize\":0,\"DeltaMD5\":\"" + Md5 + "\"}]}"), true, false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_packer_refuses_what_devices_refuse_and_what_they_take_only_in_part(string text, bool deviceReads, bool packerReads)
    {
        Assert.Equal(deviceReads, HotUpdateConfigJson.TryRead(text, out _, out var reason));
        var refusal = Record.Exception(() => VersionRecordJson.Read(text));
        Assert.Equal(packerReads, refusal is null);
        if (!deviceReads)
        {
            // Refused for the devices' own reason.
            Assert.Equal(reason, Assert.IsType<InvalidDataException>(refusal).Message);
        }
    }
}
