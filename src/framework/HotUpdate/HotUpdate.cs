using System.Collections;
using Bramble.Code;
using Bramble.Net;
using Bramble.Tasks;

namespace Framework.Inner;

/// <summary>
/// The code module loader: reads the game's code module and the metadata modules through the download service,
/// one after another (a patched copy in the persistent data folder before the packaged one), gives the metadata
/// modules to the code runtime, loads the code module and then calls the completion action. Main thread only.
/// </summary>
/// <remarks>
/// A module read from the persistent data folder was downloaded; it is used only when
/// <see cref="PatchedModuleCheck"/> accepts its bytes. Modules from the app package are trusted.
/// </remarks>
public sealed class HotUpdate : Singleton<HotUpdate>
{
    /// <summary>The game's code module.</summary>
    public const string HotUpdateDllName = "HotUpdate.dll";

    /// <summary>The folder of code modules, under the persistent and the packaged data folder.</summary>
    public const string HotUpdateDllsFolder = "HotUpdateDlls";

    private static readonly string[] HotUpdateDllNames = [HotUpdateDllName];

    private Action? initCompleteAction;
    private bool _loading;

    /// <summary>
    /// File names of the metadata modules, in supplement order (core class library, system library, system core
    /// library, tweening library, JSON library), of the calling thread's engine. A build setting: the app sets
    /// them once per engine with <see cref="SetAOTMetaAssemblyNames(Bramble.Engine, IEnumerable{string})"/>;
    /// empty until then and without an engine.
    /// </summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => NamesOf(Bramble.Engine.CurrentOrNull);

    /// <summary>Whether the modules have been loaded.</summary>
    public bool IsInit { get; private set; }

    /// <summary>
    /// Decides whether a module read from the persistent data folder may be used: gets the file name and its bytes
    /// (the launcher compares their digest with the installed record). When unset, patched modules are refused.
    /// Called on a worker thread, one module at a time in list order, while the load's frame task waits.
    /// </summary>
    public Func<string, byte[], bool>? PatchedModuleCheck { get; set; }

    /// <summary>Sets the calling thread's engine's metadata module file names from the build's settings; once per engine.</summary>
    /// <exception cref="ArgumentException">A name is empty, not a ".dll" file name, or holds a path.</exception>
    /// <exception cref="InvalidOperationException">No engine runs on this thread, or its names were already set.</exception>
    public static void SetAOTMetaAssemblyNames(IEnumerable<string> names) => SetAOTMetaAssemblyNames(Bramble.Engine.Current, names);

    /// <summary>Sets <paramref name="engine"/>'s metadata module file names from the build's settings; once per engine.</summary>
    /// <exception cref="ArgumentException">A name is empty, not a ".dll" file name, or holds a path.</exception>
    /// <exception cref="InvalidOperationException">The engine's names were already set.</exception>
    public static void SetAOTMetaAssemblyNames(Bramble.Engine engine, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var list = CheckAOTMetaAssemblyNames(names);
        if (engine.GetService<MetadataModuleNames>() is not null)
        {
            throw new InvalidOperationException("The metadata module names of this engine are already set; they are set once, at start-up.");
        }

        engine.SetService(new MetadataModuleNames(list));
    }

    /// <summary>Checks metadata module file names without keeping them; returns them as a list.</summary>
    /// <exception cref="ArgumentException">A name is empty, not a ".dll" file name, or holds a path.</exception>
    public static IReadOnlyList<string> CheckAOTMetaAssemblyNames(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.ToArray();
        foreach (var name in list)
        {
            if (string.IsNullOrWhiteSpace(name) || !name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
                || name != Path.GetFileName(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal))
            {
                throw new ArgumentException("'" + name + "' is not a module file name.", nameof(names));
            }
        }

        return list;
    }

    /// <summary>The URL of the packaged data folder inside the app package.</summary>
    public string GetAllPlatformStreamingAssetsRequestPath() => Engine.Paths.PackagedDataUrl;

    /// <summary>
    /// Starts loading the modules and keeps <paramref name="initCompleteAction"/> to call when done; does nothing
    /// when already loaded and <paramref name="isOverwrite"/> is false. While a load runs, only the action is replaced.
    /// </summary>
    public void Init(bool isOverwrite, Action? initCompleteAction)
    {
        if (IsInit && !isOverwrite)
        {
            return;
        }

        this.initCompleteAction = initCompleteAction;
        if (_loading)
        {
            // One load at a time: a second one would load the modules and call the action twice.
            return;
        }

        _loading = true;
        StartTask(Load_IE());
    }

    private IEnumerator Load_IE()
    {
        try
        {
            var metadata = NamesOf(Engine);
            var modules = HotUpdateDllNames.Concat(metadata).ToList();
            var bytesByName = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var patched = new List<string>();
            var failed = false;
            foreach (var name in modules)
            {
                var done = false;

                // Ends with either callback: the read runs in the download service's task, and its end wakes a host
                // that sleeps between frames, so this wait does not run frames back to back.
                var ended = new TaskCompletionSource();
                var url = GetWebRequestPath(name, out var fromPersistent);
                if (fromPersistent)
                {
                    patched.Add(name);
                }

                Download.Instance.DownloadFile(
                    url,
                    request =>
                    {
                        bytesByName[name] = request.Data ?? [];
                        request.Dispose();
                        Engine.Log.Info("[HotUpdate]：下载" + name + "数据完成！");
                        done = true;
                        ended.TrySetResult();
                    },
                    request =>
                    {
                        failed = true;
                        Engine.Log.Error("[HotUpdate]：下载" + name + "数据失败！err : " + request.Error);
                        request.Dispose();
                        done = true;
                        ended.TrySetResult();
                    });
                var reading = new WaitForWorker(ended.Task);
                while (!done)
                {
                    yield return reading;
                }

                if (failed)
                {
                    break;
                }
            }

            if (failed)
            {
                Engine.Log.Error("[HotUpdate]：下载热更新dll的时候出现网络问题，切换网络之后重试！");
                yield break;
            }

            // Digests of large modules are computed on a worker; the frames go on meanwhile.
            var check = PatchedModuleCheck;
            string? refused = null;
            var checking = patched.Count == 0 ? Task.CompletedTask
                : Task.Run(() => refused = patched.FirstOrDefault(name => check is null || !check(name, bytesByName[name])));
            while (!checking.IsCompleted)
            {
                yield return null;
            }

            if (checking.Exception is { } broken)
            {
                Engine.Log.Error("[HotUpdate]: checking the patched modules failed, nothing is loaded: " + broken.GetBaseException().Message);
                yield break;
            }

            if (refused is not null)
            {
                Engine.Log.Error("[HotUpdate]: " + refused + " in the persistent data folder does not match the installed version record; nothing is loaded.");
                yield break;
            }

            foreach (var name in metadata)
            {
                LoadMetadataForAOTAssemblies(name, bytesByName[name]);
            }

            foreach (var name in HotUpdateDllNames)
            {
                if (!LoadHotUpdateDllToAssembly(name, bytesByName[name]))
                {
                    yield break;
                }
            }

            IsInit = true;
            Engine.Log.Info("[HotUpdate]: 初始化热更新结束！");
            initCompleteAction?.Invoke();
        }
        finally
        {
            _loading = false;
        }
    }

    private static IReadOnlyList<string> NamesOf(Bramble.Engine? engine) => engine?.GetService<MetadataModuleNames>()?.Names ?? [];

    private string GetWebRequestPath(string assetName, out bool fromPersistent)
    {
        var persistent = Path.Combine(Engine.Paths.PersistentDataPath, HotUpdateDllsFolder, assetName);
        fromPersistent = File.Exists(persistent);
        return fromPersistent
            ? "file:///" + persistent
            : GetAllPlatformStreamingAssetsRequestPath() + "/" + HotUpdateDllsFolder + "/" + assetName;
    }

    private void LoadMetadataForAOTAssemblies(string aotDllName, byte[] data)
    {
        var result = Engine.Code.SupplementMetadata(data, MetadataMode.Superset);
        Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[HotUpdate]: LoadMetadataForAOTAssembly:{0}. ret:{1}", aotDllName, result));
    }

    private bool LoadHotUpdateDllToAssembly(string dllName, byte[] data)
    {
        try
        {
            Engine.Code.LoadModule(data, dllName);
        }
        catch (CodeModuleException ex)
        {
            Engine.Log.Error("[HotUpdate]: cannot load " + dllName + ": " + ex.Message);
            return false;
        }

        Engine.Log.Info("[HotUpdate]: 加载热更新dll -- " + dllName);
        return true;
    }
}
