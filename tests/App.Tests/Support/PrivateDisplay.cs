using System.Diagnostics;
using System.Globalization;

namespace GameShell.App.Tests.Support;

/// <summary>
/// An Xvfb display of the app's window tests alone: other test assemblies open windows and move the pointer
/// on the shared display at the same time, and with no window manager windows overlap there.
/// Falls back to the shared display when Xvfb is not installed.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _xvfb;

    /// <summary>Starts Xvfb on a free display number.</summary>
    public PrivateDisplay()
    {
        Name = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            return;
        }

        for (var n = 150; n < 250; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists("/tmp/.X11-unix/X" + number) || File.Exists("/tmp/.X" + number + "-lock"))
            {
                continue;
            }

            var info = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + number, "-screen", "0", "1280x1280x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }

            var xvfb = Process.Start(info)!;
            Poll.Within(TimeSpan.FromSeconds(10), () => File.Exists("/tmp/.X11-unix/X" + number) || xvfb.HasExited, TimeSpan.FromMilliseconds(50));

            if (!xvfb.HasExited && File.Exists("/tmp/.X11-unix/X" + number))
            {
                _xvfb = xvfb;
                Name = ":" + number;
                return;
            }

            // Another Xvfb took the number first: try the next one.
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }

            xvfb.Dispose();
        }
    }

    /// <summary>The DISPLAY value to use.</summary>
    public string Name { get; }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_xvfb is not null)
        {
            if (!_xvfb.HasExited)
            {
                // A terminated Xvfb removes its lock and socket files; a killed one would leave them behind.
                using (var term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    term.WaitForExit();
                }

                if (!_xvfb.WaitForExit(5000))
                {
                    _xvfb.Kill();
                }

                _xvfb.WaitForExit();
            }

            _xvfb.Dispose();
        }
    }
}
