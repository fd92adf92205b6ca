using System.Diagnostics;
using System.Runtime.InteropServices;
using Bramble;
using Bramble.Gui;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Platform;
using Bramble.Time;
using Bramble.Window;
using GameShell.App.Options;
using GameShell.App.Package;
using GameShell.TestBench;

namespace GameShell.App.Hosting;

/// <summary>Runs the app headless or in a window until the run's outcome is known. Main thread.</summary>
public static class AppRunner
{
    /// <summary>Runs the app composed by <paramref name="startup"/>.</summary>
    /// <param name="startup">Options, package and settings.</param>
    /// <param name="console">Where the outcome line goes.</param>
    /// <returns>How the run ended.</returns>
    /// <exception cref="Settings.SettingsException">The SDK profile or the journal file cannot be used.</exception>
    public static ExitCode Run(AppStartup startup, TextWriter console)
    {
        ArgumentNullException.ThrowIfNull(startup);
        ArgumentNullException.ThrowIfNull(console);
        var options = startup.Options;
        if (!PersistentFolderUsable(startup.PersistentDir, console))
        {
            return ExitCode.StorageUnusable;
        }

        var engineOptions = startup.EngineOptions();
        var screen = options.Start != "launcher";
        var monitor = new RunMonitor(options.Press, stopWithoutAnswer: options.Headless, options.ExitAfterGameStart, startsInGame: screen);
        var presser = options.PressButtons.Count > 0 ? new ButtonPresser(options.PressButtons, endWhenDone: options.Headless) : null;
        HeadlessHost? headless = null;
        WindowHost? window = null;
        Engine engine;
        if (options.Headless)
        {
            headless = new HeadlessHost(realClock: true, engineOptions);
            engine = headless.Engine;
            if (options.Start == "bench")
            {
                // The bench is an immediate-mode screen: headless it is laid out by a GUI that draws nothing.
                new RecordingGui().Attach(engine);
            }
        }
        else
        {
            engine = new Engine(new RealClock(), engineOptions);
            window = new WindowHost(engine, new WindowHostOptions
            {
                Title = "GameShell",
                PersistentDataPath = engine.Paths.PersistentDataPath,
                TextLanguage = TextLanguageOf(engine.Device.SystemLanguage),
            });
        }

        IReadOnlyList<IDisposable> owned = [];
        try
        {
            engine.Log.AddSink(new ConsoleLogSink());
            engine.Log.AddSink(monitor);
            owned = startup.Attach(engine);
            foreach (var line in startup.Describe())
            {
                engine.Log.Info("[App] " + line);
            }

            // Ctrl+C and SIGTERM quit like the app's own quit: the quit calls run, so a running archive download
            // keeps what it received for the next start.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => QuitOnSignal(c, engine));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => QuitOnSignal(c, engine));
            presser?.Attach(engine);
            OpenFirstScene(engine, options.Start);
            var outcome = Loop(engine, headless, window, monitor, presser, options.MaxSeconds);
            var reason = presser is { Reason.Length: > 0 } ? presser.Reason : monitor.Reason;
            console.WriteLine("gameshell: " + reason + " (exit code " + (int)outcome + ")");
            engine.Log.Info("[App] run ended: " + reason + " (exit code " + (int)outcome + ").");
            return outcome;
        }
        finally
        {
            // The quit calls run (archive jobs keep their partial files), then the window and the engine go.
            if (window is not null)
            {
                window.Close();
            }

            engine.Shutdown();
            foreach (var d in owned)
            {
                d.Dispose();
            }

            headless?.Dispose();
        }
    }

    private static void OpenFirstScene(Engine engine, string start)
    {
        switch (start)
        {
            case "bench":
                BenchScene.Register(engine);
                engine.Scenes.Open(BenchScene.Name);
                break;
            case "demo":
                DemoScene.Register(engine);
                engine.Scenes.Open(DemoScene.Name);
                break;
            default:
                engine.Scenes.Open(AppPackage.SplashSceneName);
                break;
        }
    }

    private static ExitCode Loop(Engine engine, HeadlessHost? headless, WindowHost? window, RunMonitor monitor, ButtonPresser? presser, double? maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (headless is not null)
            {
                headless.Step();
            }
            else if (!window!.RunFrame())
            {
                return monitor.AfterFrame(engine) ?? monitor.Closed();
            }

            var outcome = monitor.AfterFrame(engine) ?? presser?.AfterFrame(engine);
            if (outcome is not null)
            {
                return outcome.Value;
            }

            if (maxSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                return monitor.TimedOut(limit);
            }

            // Headless frames run back to back while work is pending; an idle run sleeps until work is posted or due.
            headless?.WaitForWork();
        }
    }

    // The engine creates the folder on first use and cannot survive a file in its place: checked before it starts.
    private static bool PersistentFolderUsable(string folder, TextWriter console)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            console.WriteLine("gameshell: the persistent data folder " + folder + " cannot be used: " + ex.Message + " (exit code " + (int)ExitCode.StorageUnusable + ")");
            return false;
        }
    }

    private static void QuitOnSignal(PosixSignalContext context, Engine engine)
    {
        context.Cancel = true;
        engine.MainThread.Post(() =>
        {
            engine.Log.Warning("[App] " + context.Signal + " received: quitting.");
            engine.Quit();
        });
    }

    // The CJK face the window draws with follows the system language.
    private static string TextLanguageOf(SystemLanguage language) => language switch
    {
        SystemLanguage.ChineseTraditional => "zh-Hant",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        _ => "zh-Hans",
    };
}
