namespace GameShell.TestSupport;

/// <summary>
/// A test against the local S3 server. Skipped only when the run leaves S3 out on purpose (GAMESHELL_SKIP_S3=1);
/// otherwise it runs and fails, saying why, when the server it expects does not answer.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class S3LocalFactAttribute : FactAttribute
{
    /// <summary>Skips when S3 is left out on purpose.</summary>
    public S3LocalFactAttribute() => Skip = S3Local.SkipReason;
}
