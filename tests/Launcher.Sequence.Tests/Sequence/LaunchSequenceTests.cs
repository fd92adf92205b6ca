
/*
 * Runs one launch over a fresh install with nothing failing, until the game runs, and then reads
 * the result from disk. Each file listed in the installed record is hashed and compared with its
 * digest, and the log and the emptied Temp folder show that all three downloads ended in a commit.
 */
namespace GameShell.Launcher.Tests.Sequence;

[Collection(LaunchGroup.Name)]
public sealed class LaunchSequenceTests
{
    [Fact]
    public void Fresh_install_downloads_all_three_archives_commits_release_2_and_enters_its_game()
    {
        using var rig = LaunchRig.Create().Start();

        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("2", rig.RunningRelease);
        Assert.Equal("2", rig.LoadedCodeRelease);
        var installed = File.ReadAllText(rig.InstalledRecordPath);
        // The commit writes the record as one line.
        Assert.DoesNotContain("\n", installed, StringComparison.Ordinal);
        var record = HotUpdateConfig.FromJson(installed)!;
        Assert.Equal(rig.Release2.GameVerInnerCode, record.GameVerInnerCode);
        foreach (var (folder, files) in new[] { ("AssetBundle", record.AllAssetBundleFileMD5Codes), ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes), ("TextAB", record.AllTextABFileMD5Codes) })
        {
            // An empty list would let the loop below pass without checking a file.
            Assert.NotEmpty(files);
            foreach (var f in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(rig.PersistentPath, folder, f.fileName));
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
                // The comparison is exact, so the record must list its digests in lower-case hex.
                Assert.Equal(f.md5Code, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
#pragma warning restore CA5351
            }
        }

        var log = rig.Log;
        Assert.Equal(3, log.Count(l => l.EndsWith("asset download success", StringComparison.Ordinal)));
        Assert.Contains("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！", log);
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.PersistentPath, "Temp")));
    }
}
