namespace GameShell.TestSupport;

/// <summary>A table of tests against the local S3 server; skipped only when S3 is left out on purpose (see <see cref="S3LocalFactAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class S3LocalTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips when S3 is left out on purpose.</summary>
    public S3LocalTheoryAttribute() => Skip = S3Local.SkipReason;
}
