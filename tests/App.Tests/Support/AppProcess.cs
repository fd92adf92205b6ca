using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bramble.Rendering;
using Bramble.Window.Imaging;

namespace GameShell.App.Tests.Support;

/// <summary>
/// The app running as a child process, watched through its console output; in its window it is looked at
/// and clicked from outside like a player would: screenshots read from the X server (no external tool), the
/// pointer moved with xdotool.
/// </summary>
public sealed class AppProcess : IDisposable
{
    /// <summary>Where a crashing app leaves its dump and its crash report (native and managed stacks of every thread).</summary>
    public static readonly string CrashFolder = Path.Combine(AppBuild.RepoRoot, "artifacts", "app-crashes");

    private const float ReferenceWidth = 720;
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly StringBuilder _all = new();
    private readonly string _display;
    private string? _windowId;

    /// <summary>Starts the app with <paramref name="args"/>; a window opens on <paramref name="display"/> unless they say --headless.</summary>
    public AppProcess(string display, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        _display = display;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8 };
        info.ArgumentList.Add(AppBuild.AppDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }

        info.Environment["DISPLAY"] = display;

        // A native crash (an abort in the C heap, a segfault) then leaves the stacks it happened on, not just its message.
        if (!info.Environment.ContainsKey("DOTNET_DbgEnableMiniDump"))
        {
            Directory.CreateDirectory(CrashFolder);
            info.Environment["DOTNET_DbgEnableMiniDump"] = "1";
            info.Environment["DOTNET_DbgMiniDumpType"] = "1";
            info.Environment["DOTNET_EnableCrashReport"] = "1";
            info.Environment["DOTNET_DbgMiniDumpName"] = Path.Combine(CrashFolder, "gameshell-%p.dmp");
        }

        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything the app printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_all)
            {
                return _all.ToString();
            }
        }
    }

    /// <summary>Waits until the app has printed a line containing <paramref name="text"/>.</summary>
    /// <exception cref="TimeoutException">Not within <paramref name="seconds"/>.</exception>
    public void WaitFor(string text, double seconds = 40)
    {
        Poll.Until(
            () => Output.Contains(text, StringComparison.Ordinal),
            TimeSpan.FromSeconds(seconds),
            () => "\"" + text + "\" was not printed" + (_process.HasExited ? " (the app ended" + CrashNote() + ")" : string.Empty) + ". Output:\n" + Output,
            giveUp: () => _process.HasExited);
    }

    /// <summary>The app's process id.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The crash report the app left when it crashed, else null.</summary>
    public string? CrashReport
    {
        get
        {
            var path = Path.Combine(CrashFolder, "gameshell-" + _process.Id.ToString(CultureInfo.InvariantCulture) + ".dmp.crashreport.json");
            return File.Exists(path) ? path : null;
        }
    }

    /// <summary>Waits for the app to end and returns its exit code.</summary>
    public int WaitForExit(double seconds = 40)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("The app did not end. Output:\n" + Output);
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the app to stop as a terminal's Ctrl+C or a service manager would (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Captures the window into <paramref name="file"/> and returns the picture.</summary>
    public ReadableImage Shot(string file)
    {
        var shot = XWindowCapture.Capture(_display, ulong.Parse(WindowId(), CultureInfo.InvariantCulture));
        File.WriteAllBytes(file, ImageCodec.EncodePng(shot));
        return shot;
    }

    /// <summary>
    /// Captures the window into <paramref name="file"/> until <paramref name="shows"/> holds for the picture
    /// (a screen fades in over several frames) or <paramref name="seconds"/> pass; returns the last picture.
    /// </summary>
    public ReadableImage ShotWhen(string file, Func<ReadableImage, bool> shows, double seconds = 10)
    {
        ReadableImage shot = null!;
        Poll.Within(TimeSpan.FromSeconds(seconds), () => shows(shot = Shot(file)), TimeSpan.FromMilliseconds(50));
        return shot;
    }

    /// <summary>Clicks at a point of the 720 × 1280 reference layout (mouse down, a short wait, mouse up).</summary>
    public void Click(float refX, float refY, ReadableImage shot)
    {
        var scale = shot.Width / ReferenceWidth;
        var x = ((int)(refX * scale)).ToString(CultureInfo.InvariantCulture);
        var y = ((int)(refY * scale)).ToString(CultureInfo.InvariantCulture);
        Tool("xdotool", "mousemove", "--window", WindowId(), x, y);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(50);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>Clicks at a window pixel (mouse down, a short wait, mouse up).</summary>
    public void ClickPixel(float x, float y)
    {
        Tool("xdotool", "mousemove", "--window", WindowId(), ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(50);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>Drags with the left button held from one window pixel to another in small steps (a touch moving).</summary>
    public void DragPixel(float fromX, float fromY, float toX, float toY)
    {
        Tool("xdotool", "mousemove", "--window", WindowId(), ((int)fromX).ToString(CultureInfo.InvariantCulture), ((int)fromY).ToString(CultureInfo.InvariantCulture));
        Tool("xdotool", "mousedown", "1");
        for (var i = 1; i <= 10; i++)
        {
            Thread.Sleep(30);
            var x = fromX + ((toX - fromX) * i / 10);
            var y = fromY + ((toY - fromY) * i / 10);
            Tool("xdotool", "mousemove", "--window", WindowId(), ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        }

        Thread.Sleep(30);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>Types <paramref name="text"/> with the keyboard into the focused window.</summary>
    public void Type(string text) => Tool("xdotool", "type", "--delay", "40", text);

    /// <summary>Turns the mouse wheel over a window pixel: positive notches scroll the content towards its end.</summary>
    public void WheelPixel(float x, float y, int notches)
    {
        Tool("xdotool", "mousemove", "--window", WindowId(), ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Tool("xdotool", "click", notches > 0 ? "5" : "4");
        }
    }

    /// <summary>Whether the window shows anything yet (the first frames are black).</summary>
    public static bool Drawn(ReadableImage shot)
    {
        ArgumentNullException.ThrowIfNull(shot);
        for (var y = 0; y < shot.Height; y += 16)
        {
            for (var x = 0; x < shot.Width; x += 16)
            {
                if (shot.GetPixel(x, y) is not (0, 0, 0, _))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The colour at a point of the reference layout in <paramref name="shot"/>.</summary>
    public static (byte R, byte G, byte B) At(ReadableImage shot, float refX, float refY)
    {
        var scale = shot.Width / ReferenceWidth;
        var p = shot.GetPixel((int)(refX * scale), (int)(refY * scale));
        return (p.R, p.G, p.B);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private string CrashNote()
    {
        _process.WaitForExit();
        return CrashReport is { } report ? "; crash report " + report : string.Empty;
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        _lines.Enqueue(line);
        lock (_all)
        {
            _all.AppendLine(line);
        }
    }

    private string WindowId()
    {
        if (_windowId is null)
        {
            Poll.Until(
                () => !string.IsNullOrEmpty(_windowId = Tool("xdotool", "search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()),
                TimeSpan.FromSeconds(15),
                () => "The app's window did not appear. Output:\n" + Output,
                interval: TimeSpan.FromMilliseconds(100));
        }

        return _windowId!;
    }

    private string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = _display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
