using Bramble.Window;

namespace GameShell.App.Tests.Support;

/// <summary>A test that opens the app's window: skipped where there is no display (./test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = "No display (DISPLAY is not set); window runs need Xvfb.";
        }
    }
}
