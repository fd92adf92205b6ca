using System.Globalization;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// The digest check of every folder: an archive that unpacks cleanly but holds a file other than the record lists
/// (as a host serving a stale or tampered archive would) is never committed or run.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class DigestCheckTests
{
    // The folder, a file of it to change, and the log line that names the failed check.
    public static TheoryData<string, string, string> Folders => new()
    {
        { "AssetBundle", "extra-2.txt", "[GameEntry]: 文件extra-2.txtMD5码检验不通过！cur:" },
        { "HotUpdateDlls", "Json.dll", "[GameEntry]: 文件Json.dllMD5码检验不通过！" },
        { "TextAB", "lang/en.txt", "[GameEntry]: 文件lang/en.txtMD5码检验不通过！" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_file_of_another_digest_is_found_and_its_archive_fetched_again_before_anything_runs(string folder, string file, string logged)
    {
        using var rig = LaunchRig.Create();
        var served = rig.ServedArchiveFile(folder + ".zip");
        var original = File.ReadAllBytes(served);
        File.WriteAllBytes(served, PackedWithOneFileChanged(rig, folder, file));

        rig.Start();
        rig.RunUntil(() => rig.DialogShows("FILEBROKENHINT") || rig.GameRunning, "the check's verdict");

        Assert.True(rig.DialogShows("FILEBROKENHINT"), "the changed " + folder + "/" + file + " passed the check");
        Assert.Contains(rig.Log, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("[HotUpdate]", StringComparison.Ordinal));

        File.WriteAllBytes(served, original);
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game after the new download");
        Assert.Equal("2", rig.RunnableRelease());
    }

    private static byte[] PackedWithOneFileChanged(LaunchRig rig, string folder, string file)
    {
        var copy = Path.Combine(Path.GetTempPath(), "changed-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
        try
        {
            CopyTree(Path.Combine(rig.ContentFolder(2), folder), copy);
            File.AppendAllText(Path.Combine(copy, file), "changed");
            return TestArchives.Pack(copy, LaunchRig.Password);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
