namespace GameShell.Media.Tests.Oss;

/// <summary>A test against a local S3 server; skipped, saying why, when none runs and none could be started.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class S3LocalFactAttribute : FactAttribute
{
    public S3LocalFactAttribute()
    {
        if (S3LocalServer.Instance.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
