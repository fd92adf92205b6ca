namespace GameShell.TestSupport;

/// <summary>Whether window tests can run: an X display is named (the window layer's own rule, without loading it).</summary>
public static class WindowDisplay
{
    /// <summary>True when DISPLAY is set.</summary>
    public static bool IsAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why window tests skip, or null when a display is there.</summary>
    public static string? SkipReason => IsAvailable ? null : "No display (DISPLAY is not set); window tests run under Xvfb.";
}
