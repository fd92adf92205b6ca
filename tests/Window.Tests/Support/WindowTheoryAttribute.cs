using Bramble.Window;

namespace GameShell.Window.Tests.Support;

/// <summary>A theory that needs a window: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = "No display (DISPLAY is not set); window tests run under Xvfb.";
        }
    }
}
