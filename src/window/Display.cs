namespace Bramble.Window;

/// <summary>Whether a window can be opened here. Opening one without a display kills the process, so check first.</summary>
public static class Display
{
    /// <summary>True when an X display is named (DISPLAY is set and not empty).</summary>
    public static bool IsAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
