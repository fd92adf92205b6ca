/*
 * Runs the hot-update loader inside a headless engine against real files: a zip in the role of the
 * application package, and a persistent folder whose modules take the place of packaged ones. A
 * test writes these files first, then takes the loader, starts it and steps frames until the load
 * ends. Results are read from the host's in-memory log, the engine's loaded code and supplemented
 * metadata, and a completion counter. Many log texts are matched literally, so rewording a loader
 * message breaks these tests.
 */
using System.IO.Compression;
using Bramble.Hosting;
using Bramble.Platform;
using GameShell.Framework.Tests.Support;
using Loader = global::Framework.Inner.HotUpdate;

namespace GameShell.Framework.Tests.HotUpdate;

public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// The loader is expected to request these in this order, after HotUpdate.dll, and the package
    /// is filled from the same list.
    /// </summary>
    private static readonly string[] MetaNames = ["core.dll", "system.dll", "system.core.dll", "tween.dll", "json.dll"];
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host;
    private int _completions;

    /// <summary>
    /// The names are stored for the current engine, so MakeCurrent has to come before they are set.
    /// </summary>
    public HotUpdateTests()
    {
        _host = new HeadlessHost(options: new EngineOptions { PersistentDataPath = _temp["persist"], PackagePath = _temp["app.zip"] });
        _host.Engine.MakeCurrent();
        Loader.SetAOTMetaAssemblyNames(MetaNames);
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The part before the exclamation mark is the zip on disk and the part after it the folder
    /// inside, which must match the entry prefix used by WritePackage.
    /// </summary>
    private string PackageUrl => "jar:file://" + _temp["app.zip"] + "!/assets/HotUpdateDlls/";

    /// <summary>
    /// Puts HotUpdate.dll and the metadata modules into a new zip, except those named in leaveOut.
    /// Create mode refuses an existing file, so a test can call this once.
    /// </summary>
    private void WritePackage(byte[] hotUpdate, params string[] leaveOut)
    {
        using var zip = ZipFile.Open(_temp["app.zip"], ZipArchiveMode.Create);
        void Add(string name, byte[] bytes)
        {
            using var s = zip.CreateEntry("assets/HotUpdateDlls/" + name).Open();
            s.Write(bytes);
        }

        Add("HotUpdate.dll", hotUpdate);
        foreach (var name in MetaNames.Except(leaveOut))
        {
            Add(name, TinyModule.Build(Path.GetFileNameWithoutExtension(name)));
        }
    }

    /// <summary>
    /// Recovers the requests from the log, in the order they were started, by cutting the fixed
    /// prefix off each matching message.
    /// </summary>
    private List<string> RequestedUrls() =>
        [.. _host.Memory.Messages.Where(m => m.StartsWith("[下载]: 开始下载：", StringComparison.Ordinal)).Select(m => m["[下载]: 开始下载：".Length..])];

    private void Load(Loader loader)
    {
        loader.Init(false, () => _completions++);
        // && binds tighter than ||, so the wait ends on success, or once a loader message and an
        // error entry are both in the log. Without the second arm a failed load would run into the
        // timeout.
        _host.RunUntilOrThrow(() => loader.IsInit || _host.Memory.Contains("[HotUpdate]：") && _host.Memory.Entries.Any(e => e.Level == Bramble.Logging.LogLevel.Error), Timeout, "the loader");
        // A few extra frames let a repeated callback or a stray request show up before the
        // asserts.
        _host.Steps(3);
    }

    [Fact]
    public void Unpatched_load_reads_all_modules_from_the_package_in_order_and_loads_the_code()
    {
        WritePackage(TinyModule.Build("HotUpdate", returns: "from package"));
        var loader = Loader.Instance;

        Load(loader);

        Assert.True(loader.IsInit);
        Assert.Equal(1, _completions);
        Assert.Equal(new[] { "HotUpdate.dll" }.Concat(MetaNames).Select(n => PackageUrl + n), RequestedUrls());

        // Strictly one after another: each request starts only after the previous module arrived.
        var log = _host.Memory.Messages.ToList();
        var modules = new[] { "HotUpdate.dll" }.Concat(MetaNames).ToArray();
        for (var i = 1; i < modules.Length; i++)
        {
            Assert.True(log.IndexOf("[HotUpdate]：下载" + modules[i - 1] + "数据完成！") < log.IndexOf("[下载]: 开始下载：" + PackageUrl + modules[i]));
        }

        // Every metadata module before the code module, then the end line.
        var lastMeta = log.IndexOf("[HotUpdate]: LoadMetadataForAOTAssembly:json.dll. ret:Ok");
        Assert.True(log.IndexOf("[HotUpdate]: LoadMetadataForAOTAssembly:core.dll. ret:Ok") < lastMeta);
        Assert.True(lastMeta < log.IndexOf("[HotUpdate]: 加载热更新dll -- HotUpdate.dll"));
        Assert.True(log.IndexOf("[HotUpdate]: 加载热更新dll -- HotUpdate.dll") < log.IndexOf("[HotUpdate]: 初始化热更新结束！"));

        var greeter = _host.Engine.Code.Modules.Last().GetType("Game.Greeter")!;
        Assert.Equal("from package", greeter.GetMethod("Hello")!.Invoke(null, null));
    }

    /// <summary>
    /// The patched and packaged builds differ just in the returned text, which tells them apart
    /// after loading. The requests are the same for both outcomes: the code module from the
    /// persistent folder, then the five metadata modules from the package, so a refusal does not
    /// cut the reads short.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Patched_code_module_is_read_from_the_persistent_folder_and_loaded_only_when_the_check_accepts_it(bool accepted)
    {
        WritePackage(TinyModule.Build("HotUpdate", returns: "from package"));
        var patched = TinyModule.Build("HotUpdate", returns: "patched");
        _temp.Write("persist/HotUpdateDlls/HotUpdate.dll", patched);
        var loader = Loader.Instance;
        var checkedModules = new List<string>();
        loader.PatchedModuleCheck = (name, bytes) =>
        {
            checkedModules.Add(name);
            return accepted && bytes.AsSpan().SequenceEqual(patched);
        };

        Load(loader);

        var urls = RequestedUrls();
        Assert.Equal("file:///" + _temp["persist/HotUpdateDlls/HotUpdate.dll"], urls[0]);
        Assert.Equal(MetaNames.Select(n => PackageUrl + n), urls.Skip(1));
        Assert.Equal(["HotUpdate.dll"], checkedModules);
        Assert.Equal(accepted, loader.IsInit);
        Assert.Equal(accepted ? 1 : 0, _completions);
        if (accepted)
        {
            var greeter = _host.Engine.Code.Modules.Last().GetType("Game.Greeter")!;
            Assert.Equal("patched", greeter.GetMethod("Hello")!.Invoke(null, null));
        }
        else
        {
            Assert.Empty(_host.Engine.Code.Modules);
        }
    }

    [Fact]
    public void Patched_modules_are_checked_off_the_main_thread_while_the_frames_go_on()
    {
        WritePackage(TinyModule.Build("HotUpdate", returns: "from package"));
        _temp.Write("persist/HotUpdateDlls/HotUpdate.dll", TinyModule.Build("HotUpdate", returns: "patched"));
        var loader = Loader.Instance;
        var mainThread = Environment.CurrentManagedThreadId;
        // Holds the check open until the asserts in the middle have run.
        using var release = new ManualResetEventSlim();
        // Zero means the check has not started. Another thread writes it, hence the volatile
        // access.
        var checkThread = 0;
        loader.PatchedModuleCheck = (name, bytes) =>
        {
            Volatile.Write(ref checkThread, Environment.CurrentManagedThreadId);

            // A check on the main thread would hold the frames for the whole wait.
            return release.Wait(Timeout);
        };

        loader.Init(false, () => _completions++);
        _host.RunUntilOrThrow(() => Volatile.Read(ref checkThread) != 0, Timeout, "the check");
        _host.Steps(5);

        Assert.NotEqual(mainThread, Volatile.Read(ref checkThread));
        Assert.False(loader.IsInit);
        // No metadata is supplemented before the check has given its answer.
        Assert.Empty(_host.Engine.Code.SupplementedNames);

        release.Set();
        _host.RunUntilOrThrow(() => loader.IsInit, Timeout, "the load after the check");
        Assert.Equal(1, _completions);
        Assert.Equal("patched", _host.Engine.Code.Modules.Last().GetType("Game.Greeter")!.GetMethod("Hello")!.Invoke(null, null));
    }

    /// <summary>
    /// The patched file is a metadata module here, so the check is required for those as well as
    /// for the code. Nothing is supplemented, not even the packaged modules requested before
    /// json.dll.
    /// </summary>
    [Fact]
    public void Patched_module_without_a_check_is_refused()
    {
        WritePackage(TinyModule.Build("HotUpdate"));
        _temp.Write("persist/HotUpdateDlls/json.dll", TinyModule.Build("json"));
        var loader = Loader.Instance;

        Load(loader);

        Assert.False(loader.IsInit);
        Assert.Equal(0, _completions);
        Assert.Empty(_host.Engine.Code.SupplementedNames);
    }

    /// <summary>
    /// With system.dll missing, the sequence ends at the third request; system.core.dll, tween.dll
    /// and json.dll are not asked for.
    /// </summary>
    [Fact]
    public void Failure_on_the_third_module_stops_the_reads_and_calls_nothing()
    {
        WritePackage(TinyModule.Build("HotUpdate"), leaveOut: "system.dll");
        var loader = Loader.Instance;

        Load(loader);

        Assert.Equal(new[] { "HotUpdate.dll", "core.dll", "system.dll" }.Select(n => PackageUrl + n), RequestedUrls());
        Assert.False(loader.IsInit);
        Assert.Equal(0, _completions);
        Assert.Contains(_host.Memory.Messages, m => m.StartsWith("[HotUpdate]：下载system.dll数据失败！err : ", StringComparison.Ordinal));
        Assert.Contains("[HotUpdate]：下载热更新dll的时候出现网络问题，切换网络之后重试！", _host.Memory.Messages);
        Assert.Empty(_host.Engine.Code.Modules);
    }

    /// <summary>
    /// The download succeeds and the loading fails, so Load returns through its logged-error arm.
    /// </summary>
    [Fact]
    public void Code_module_the_runtime_cannot_load_leaves_the_loader_not_initialised()
    {
        WritePackage("not an assembly"u8.ToArray());
        var loader = Loader.Instance;

        Load(loader);

        Assert.False(loader.IsInit);
        Assert.Equal(0, _completions);
        Assert.DoesNotContain("[HotUpdate]: 初始化热更新结束！", _host.Memory.Messages);
    }

    [Fact]
    public void Init_after_a_load_does_nothing_unless_overwriting()
    {
        WritePackage(TinyModule.Build("HotUpdate"));
        var loader = Loader.Instance;
        Load(loader);
        var requests = RequestedUrls().Count;
        var later = 0;

        loader.Init(false, () => later++);
        _host.Steps(10);

        Assert.Equal(requests, RequestedUrls().Count);
        Assert.Equal(0, later);
        Assert.Equal(1, _completions);

        loader.Init(true, () => later++);
        _host.RunUntilOrThrow(() => later == 1, Timeout, "the second load");
        // One code module and five metadata modules make 6 requests, so the overwriting load
        // brings the total to 12.
        Assert.Equal(2 * requests, RequestedUrls().Count);
    }

    /// <summary>
    /// The constructor has already set the names, yet ArgumentException is expected and not
    /// InvalidOperationException: names are validated before the set-once rule applies. One bad
    /// name rejects the whole list, and the earlier list stays.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../evil.dll")]
    [InlineData("sub/x.dll")]
    [InlineData("x.txt")]
    public void Metadata_module_names_must_be_plain_file_names(string name)
    {
        Assert.Throws<ArgumentException>(() => Loader.SetAOTMetaAssemblyNames(["core.dll", name]));
        Assert.Equal(MetaNames, Loader.AOTMetaAssemblyNames);
    }

    [Fact]
    public void Metadata_module_names_belong_to_one_engine_and_are_set_once()
    {
        // Creating a second host makes its engine current, which is why the list is empty until it
        // gets its own.
        using var other = new HeadlessHost();
        Assert.Empty(Loader.AOTMetaAssemblyNames);

        Loader.SetAOTMetaAssemblyNames(["other.dll"]);
        Assert.Throws<InvalidOperationException>(() => Loader.SetAOTMetaAssemblyNames(MetaNames));

        Assert.Equal(["other.dll"], Loader.AOTMetaAssemblyNames);
        _host.Engine.MakeCurrent();
        Assert.Equal(MetaNames, Loader.AOTMetaAssemblyNames);
    }

    [Fact]
    public void Checking_metadata_module_names_keeps_nothing()
    {
        // A fresh engine is needed, since the one from the constructor already holds MetaNames.
        using var other = new HeadlessHost();

        Assert.Equal(["a.dll", "b.dll"], Loader.CheckAOTMetaAssemblyNames(["a.dll", "b.dll"]));
        Assert.Throws<ArgumentException>(() => Loader.CheckAOTMetaAssemblyNames(["a.dll", "b/c.dll"]));
        Assert.Empty(Loader.AOTMetaAssemblyNames);
    }
}
