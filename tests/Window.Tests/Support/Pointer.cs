using System.Diagnostics;
using System.Globalization;
using Bramble.Window;

namespace GameShell.Window.Tests.Support;

/// <summary>Drives the real X pointer and keyboard with xdotool while the window keeps running frames.</summary>
internal static class Pointer
{
    /// <summary>Runs xdotool with the commands, with window coordinates made absolute, stepping frames until it is done.</summary>
    public static void Drive(WindowHost host, params string[] commands)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var c in commands)
        {
            foreach (var part in c.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                psi.ArgumentList.Add(part);
            }
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start.");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        Assert.True(p.HasExited, "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        // The X server has the events now; give the window time to read them even on a busy machine.
        var settle = DateTime.UtcNow.AddMilliseconds(200);
        for (var i = 0; i < 3 || DateTime.UtcNow < settle; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Drives like <see cref="Drive"/>, then keeps running frames until <paramref name="until"/> holds (an event the
    /// X server has can reach a busy window late) or 10 s pass; the caller's assertion then says what arrived.
    /// </summary>
    public static void DriveUntil(WindowHost host, Func<bool> until, params string[] commands)
    {
        Drive(host, commands);
        Poll.Within(TimeSpan.FromSeconds(10), () => until() || !host.RunFrame(), TimeSpan.Zero);
    }

    /// <summary>"mousemove X Y" to a reference-resolution point of the window.</summary>
    public static string MoveTo(WindowHost host, float refX, float refY)
    {
        var w = host.ToWindow(refX, refY);
        return MoveToWindowPixel(host, w.X, w.Y);
    }

    /// <summary>"mousemove X Y" to a window pixel.</summary>
    public static string MoveToWindowPixel(WindowHost host, float x, float y)
    {
        var origin = WindowHost.WindowPosition;
        return string.Create(CultureInfo.InvariantCulture, $"mousemove {(int)(origin.X + x)} {(int)(origin.Y + y)}");
    }

    /// <summary>
    /// A key pressed as a person presses it: down, held past a frame (a press and release that land in one frame
    /// are missed, as a click is), up; well short of the key repeat.
    /// </summary>
    public static string[] Key(string keys) => ["keydown " + keys, "sleep 0.15", "keyup " + keys];

    /// <summary>A click as a person makes it: press, a short hold, release.</summary>
    public static string[] Click(WindowHost host, float refX, float refY) => [MoveTo(host, refX, refY), "mousedown 1", "sleep 0.05", "mouseup 1"];
}
