using Bramble.Window;

namespace GameShell.Window.Tests.Support;

/// <summary>A test that needs a window: skipped where there is no display (a window would kill the process there).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = "No display (DISPLAY is not set); window tests run under Xvfb.";
        }
    }
}
