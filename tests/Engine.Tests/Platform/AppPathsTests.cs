/*
 * Checks where the engine keeps its data and where it finds text resources. The folder tests
 * compare the state during a host's life with the state after its disposal: default folders vanish
 * with the engine, given ones stay. The text test lines up a folder, a package and an assembly as
 * sources and loads names through all of them.
 */
using System.IO.Compression;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Platform;

namespace GameShell.Engine.Tests.Platform;

public sealed class AppPathsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-paths-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Default_folders_are_private_temp_folders_removed_with_the_engine()
    {
        string persistent;
        // The block ends the engine before the last assert, which needs the folder to be gone.
        using (var host = new HeadlessHost())
        {
            persistent = host.Engine.Paths.PersistentDataPath;
            Assert.True(Directory.Exists(persistent));
            host.Engine.Prefs.SetInt("a", 1);
            Assert.True(host.Engine.Prefs.Save());
            // Preferences are saved outside the data folder, so code that lists or clears that
            // folder does not meet them.
            Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(persistent), p => p.Contains("preferences", StringComparison.Ordinal));
        }

        Assert.False(Directory.Exists(persistent));
    }

    [Fact]
    public void Given_paths_are_used_and_the_packaged_data_url_points_into_the_package()
    {
        var options = new EngineOptions
        {
            PersistentDataPath = Path.Combine(_dir, "data"),
            PackagePath = Path.Combine(_dir, "base.zip"),
            LogFilePath = Path.Combine(_dir, "data", "log.txt"),
        };
        using (var host = new HeadlessHost(options: options))
        {
            var paths = host.Engine.Paths;
            Assert.Equal(Path.Combine(_dir, "data"), paths.PersistentDataPath);
            Assert.Equal("jar:file://" + Path.Combine(_dir, "base.zip") + "!/assets", paths.PackagedDataUrl);
            host.Engine.Log.Info("[Probe] written to the file");
            // The store lies beside the data folder, not in it: the folder path plus
            // ".preferences.json".
            Assert.Equal(Path.Combine(_dir, "data.preferences.json"), host.Engine.Prefs.FilePath);
        }

        Assert.True(Directory.Exists(Path.Combine(_dir, "data")), "given folders stay");
        Assert.Contains("[Probe] written to the file", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Text_resources_come_from_folders_then_the_package_by_name()
    {
        var folder = Path.Combine(_dir, "texts");
        Directory.CreateDirectory(Path.Combine(folder, "TextAsset"));
        File.WriteAllText(Path.Combine(folder, "TextAsset", "EN.json"), "{\"items\":[]}");
        var package = Path.Combine(_dir, "app.zip");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            // Declared inside the block, so the writer is flushed and closed before the archive
            // is.
            using var w = new StreamWriter(zip.CreateEntry("resources/TextAsset/CN.json").Open());
            w.Write("{\"items\":[{\"key\":\"QUIT\",\"value\":\"退出\"}]}");
        }

        // EN is written to the folder and CN to the package. KR is in neither, so it must come
        // from the test assembly, which shows that a name missing from one source is looked up in
        // the next.
        var options = new EngineOptions { PackagePath = package };
        options.TextSources.Add(new FolderTextSource(folder));
        options.TextSources.Add(new PackageTextSource(package));
        options.TextSources.Add(new AssemblyTextSource(typeof(AppPathsTests).Assembly));
        using var host = new HeadlessHost(options: options);
        var texts = host.Engine.Texts;

        Assert.Equal("{\"items\":[]}", texts.Load("TextAsset/EN"));
        Assert.Equal("{\"items\":[{\"key\":\"QUIT\",\"value\":\"退出\"}]}", texts.Load("TextAsset/CN"));
        Assert.Equal("{\"items\":[{\"key\":\"OK\",\"value\":\"확인\"}]}", texts.Load("TextAsset/KR")!.Trim());
        Assert.Null(texts.Load("TextAsset/XX"));
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("TextAsset/XX", StringComparison.Ordinal));

        // The file really exists one level above the source folder, so "../secret" would find it
        // if names were simply joined to the folder. Null therefore means the name was refused,
        // not that nothing was there.
        File.WriteAllText(Path.Combine(_dir, "secret.json"), "secret");
        foreach (var hostile in new[] { "../secret", "/etc/passwd", "TextAsset/../../secret", "TextAsset\\EN", "" })
        {
            Assert.Null(texts.Load(hostile));
        }
    }
}
