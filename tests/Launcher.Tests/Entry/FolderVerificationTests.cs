/*
 * Checks how unpacked archive folders are compared with the MD5 lists of a target record. Write
 * puts real files on disk and returns their digests, so a test can list a correct digest or an
 * invented one. FolderVerification runs as an engine task, and its Damaged list names the archives
 * whose folders failed.
 */
namespace GameShell.Launcher.Tests.Entry;

/// <summary>The digest check of the archive folders on its own, over real files on a headless host.</summary>
public sealed class FolderVerificationTests : IDisposable
{
    private readonly LauncherStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Each_folder_stops_at_its_first_fault_and_an_absent_folder_counts_only_when_the_package_serves_it()
    {
        var good = Write("AssetBundle", "a.bin", "bundle");
        var textOne = Write("TextAB", "one.txt", "one");
        // The returned digest is dropped: the target lists an invented one for two.txt, which
        // makes this the faulty file.
        Write("TextAB", "two.txt", "changed");
        var target = new HotUpdateConfig
        {
            AllAssetBundleFileMD5Codes = [new File2MD5Code("a.bin", good)],
            AllHotUpdateDllsFileMD5Codes = [new File2MD5Code("Game.dll", new string('d', 32))],
            AllTextABFileMD5Codes = [new File2MD5Code("one.txt", textOne), new File2MD5Code("two.txt", new string('e', 32)), new File2MD5Code("three.txt", new string('f', 32))],
        };

        // The package holds another module than the target's: the absent folder cannot be served from it.
        var packaged = new HotUpdateConfig { AllHotUpdateDllsFileMD5Codes = [new File2MD5Code("Game.dll", new string('0', 32))] };
        // HotUpdateDlls is never created on disk. Its digest in the package differs from the
        // target's, so the folder counts as damaged.
        var verification = new FolderVerification(_stage.Host.Engine.Log, _stage.PersistentPath, packaged);
        var task = _stage.Host.Engine.Tasks.Start(verification.Run(target));
        _stage.Host.RunUntilOrThrow(() => task.IsDone, TimeSpan.FromSeconds(10), "the verification");

        Assert.Equal(["HotUpdateDlls.zip", "TextAB.zip"], verification.Damaged);
        Assert.Contains("[GameEntry]: 文件one.txt校验通过！", _stage.Log);
        Assert.Contains("[GameEntry]: 文件two.txtMD5码检验不通过！", _stage.Log);
        // three.txt is absent too, but it is listed after two.txt, where the check of this folder
        // has already stopped.
        Assert.DoesNotContain(_stage.Log, l => l.Contains("three.txt", StringComparison.Ordinal));
        // A bundle file that passes leaves no log line, unlike one.txt in the text folder.
        Assert.DoesNotContain(_stage.Log, l => l.Contains("a.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_holding_the_target_s_files_serves_an_absent_folder()
    {
        // One list serves both records, so the package's digests match the target's and the absent
        // folder is no fault.
        var files = new List<File2MD5Code> { new("Game.dll", new string('d', 32)) };
        var target = new HotUpdateConfig { AllHotUpdateDllsFileMD5Codes = files };
        var verification = new FolderVerification(_stage.Host.Engine.Log, _stage.PersistentPath, new HotUpdateConfig { AllHotUpdateDllsFileMD5Codes = files });
        var task = _stage.Host.Engine.Tasks.Start(verification.Run(target));
        _stage.Host.RunUntilOrThrow(() => task.IsDone, TimeSpan.FromSeconds(10), "the verification");

        Assert.Empty(verification.Damaged);
    }

    /// <summary>
    /// Returns the digest in lower-case hex. WriteAllText writes UTF-8 without a byte order mark,
    /// so hashing the encoded string gives the digest of the file itself.
    /// </summary>
    private string Write(string folder, string name, string text)
    {
        var dir = Path.Combine(_stage.PersistentPath, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351
    }
}
