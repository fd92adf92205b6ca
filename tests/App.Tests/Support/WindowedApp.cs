using System.Diagnostics;
using Bramble;
using Bramble.Rendering;
using Bramble.Time;
using Bramble.Ui;
using Bramble.Window;
using GameShell.App.Hosting;
using GameShell.App.Options;
using GameShell.App.Package;
using GameShell.Launcher;

namespace GameShell.App.Tests.Support;

/// <summary>
/// The app started in this test process in a real window (the same start-up, package, scenes and launcher as the
/// executable), stepped frame by frame so a test can stop at a moment and capture the screen with the window's
/// own capture. One at a time: a process holds one window.
/// </summary>
public sealed class WindowedApp : IDisposable
{
    private static readonly System.Reflection.MethodInfo InitCallbackManager =
        typeof(VeltoNS.VeltoBase).GetMethod("InitCallbackManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    private readonly TempFolder _temp;
    private readonly IReadOnlyList<IDisposable> _owned;

    /// <summary>Starts the app with <paramref name="args"/> (app options) and the environment of <paramref name="server"/>.</summary>
    public WindowedApp(ReleaseServer server, TempFolder temp, bool serviceUp, IEnumerable<string> args, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(server);
        InProcessDisplay.Ensure();
        _temp = temp;
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in server.Environment)
        {
            env[k] = v;
        }

        var options = AppOptions.Parse(["--package", AppBuild.Package, "--persistent-dir", temp["persistent"], "--settings", server.WriteSettings(temp, serviceUp), "--log", temp["app.log"], .. args]);
        var startup = AppStartup.Prepare(options, env);
        Engine = new Engine(new RealClock(), startup.EngineOptions());
        Window = new WindowHost(Engine, new WindowHostOptions { Width = width, Height = height, KeepLogInMemory = true, PersistentDataPath = temp["persistent"] });
        _owned = startup.Attach(Engine);

        // The SDK's receiver is made once per process by the facade's class initialiser; a later engine in the
        // same process needs its own, as a new process would have.
        Engine.MakeCurrent();
        _ = VeltoNS.VeltoSdk.getInstance();
        InitCallbackManager.Invoke(null, null);
        Engine.Scenes.Open(AppPackage.SplashSceneName);
    }

    /// <summary>The app's engine.</summary>
    public Engine Engine { get; }

    /// <summary>The window.</summary>
    public WindowHost Window { get; }

    /// <summary>The launcher's component, once the loading scene is open.</summary>
    public GameEntry? Entry => Engine.FindFirst<GameEntry>();

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with the log's tail after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 40)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || !Window.RunFrame())
            {
                var tail = string.Join("\n", Window.Memory.Messages.TakeLast(25));
                throw new TimeoutException("waited in vain for " + what + ". Last log lines:\n" + tail);
            }
        }
    }

    /// <summary>Runs frames until the log holds <paramref name="text"/>.</summary>
    public void WaitForLog(string text, double seconds = 40) => RunUntil(() => Window.Memory.Contains(text), "the log line \"" + text + "\"", seconds);

    /// <summary>Runs a few frames, so what changed last is drawn.</summary>
    public void Settle(int frames = 6)
    {
        for (var i = 0; i < frames && Window.RunFrame(); i++)
        {
        }
    }

    /// <summary>Captures the next frame into <paramref name="file"/> (copied there from the persistent folder) and reads it back.</summary>
    public ReadableImage Shot(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var name = "shot-" + Guid.NewGuid().ToString("N") + ".png";
        Engine.RequireRenderServices().CaptureScreenshot(name);
        var path = _temp["persistent/" + name];
        RunUntil(() => File.Exists(path), "the capture " + name, 10);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(path, file, overwrite: true);
        File.Delete(path);
        var image = new ReadableImage(1, 1);
        Engine.RequireRenderServices().LoadImage(image, File.ReadAllBytes(file));
        return image;
    }

    /// <summary>The text of the UI text at <paramref name="path"/> below the launcher's object.</summary>
    public string TextAt(string path) => Entry?.SceneObject.Find(path)?.GetComponent<UiText>()?.Text ?? string.Empty;

    /// <summary>Clicks the button at <paramref name="path"/> below the launcher's object.</summary>
    public void Click(string path)
    {
        var button = Entry?.SceneObject.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no button at " + path);
        button.Click();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Window.Close();
        Engine.Shutdown();
        foreach (var d in _owned)
        {
            d.Dispose();
        }
    }
}
