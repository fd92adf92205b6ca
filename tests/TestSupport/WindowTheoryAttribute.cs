namespace GameShell.TestSupport;

/// <summary>A table of window tests: skipped where there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips without a display.</summary>
    public WindowTheoryAttribute() => Skip = WindowDisplay.SkipReason;
}
