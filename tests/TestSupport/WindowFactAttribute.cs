namespace GameShell.TestSupport;

/// <summary>A test that opens a window: skipped where there is no display (a window would kill the process there; ./test.sh starts Xvfb).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Skips without a display.</summary>
    public WindowFactAttribute() => Skip = WindowDisplay.SkipReason;
}
