using Framework.Inner;
using GameShell.PatchServer.ContentHosts;
using GameShell.Publish.Deltas;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using PackedRecord = GameShell.Records.HotUpdateConfig;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Packs a later release of the rig's sample with deltas from earlier ones, by the packer, and publishes it.</summary>
internal static class DeltaReleases
{
    /// <summary>Packs release <paramref name="release"/> (after release 2; every one of them holds the same extra files) with deltas from <paramref name="deltaFrom"/> and makes it current on both channels.</summary>
    public static PackedRecord Publish(LaunchRig rig, int release, PackedRecord previous, params int[] deltaFrom)
    {
        var root = Path.GetDirectoryName(rig.PersistentPath)!;
        var hosts = new ContentHostUrls(
            rig.Server.FirstContentHost!.BaseUrl + "App",
            rig.Server.SecondContentHost!.BaseUrl + "App",
            rig.Server.FirstContentHost.BaseUrl + "Oversea",
            rig.Server.SecondContentHost.BaseUrl + "Oversea");
        var content = Path.Combine(root, "content" + release);
        SampleRelease.Write(content, release);
        WriteStable(content);
        var output = Path.Combine(root, "release" + release);
        var record = new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = content,
            OutputDirectory = output,
            Password = LaunchRig.Password,
            Hosts = hosts,
            GameVer = "1.0." + release,
            GameVerInnerCode = release,
            ShopVer = 1,
            Previous = previous,
            DeltaSources = deltaFrom.Select(r => DeltaSources.FromPath(Path.Combine(root, "release" + r), null)).ToList(),
        }).Record;
        var published = new ServerPublisher(rig.Server.Store).Publish(output, LaunchRig.Channel);
        rig.Server.Store.Promote(LaunchRig.OverseaChannel, published.Release);
        return record;
    }

    // Content every later release shares, so a delta (which carries only what changed) is far smaller than the archive.
    private static void WriteStable(string content)
    {
        var random = new Random(7);
        var bytes = new byte[256 * 1024];
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(content, "AssetBundle", "stable.bin"), bytes);
        random.NextBytes(bytes);
        File.WriteAllText(Path.Combine(content, "TextAB", "stable.txt"), Convert.ToBase64String(bytes));
    }

    /// <summary>Files of <paramref name="record"/> the persistent folders lack or hold with another digest.</summary>
    public static List<string> Mismatches(LaunchRig rig, PackedRecord record)
    {
        var wrong = new List<string>();
        foreach (var (folder, files) in new[]
        {
            ("AssetBundle", record.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", record.AllTextABFileMD5Codes),
        })
        {
            foreach (var f in files)
            {
                var path = Path.Combine(rig.PersistentPath, folder, f.fileName);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
                if (!File.Exists(path) || Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) != f.md5Code)
#pragma warning restore CA5351
                {
                    wrong.Add(folder + "/" + f.fileName);
                }
            }
        }

        return wrong;
    }
}
