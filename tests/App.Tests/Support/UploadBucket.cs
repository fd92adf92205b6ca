
namespace GameShell.App.Tests.Support;

/// <summary>
/// The bench's upload bucket "oakmire-res", readable by anyone, on the local S3 server (<see cref="S3Local"/>),
/// made on first use.
/// </summary>
internal static class UploadBucket
{
    public const string Name = "oakmire-res";

    private static readonly Lazy<string> Made = new(Make);

    /// <summary>The server's address, once the bucket is there.</summary>
    /// <exception cref="InvalidOperationException">No S3 server answers; the message says why.</exception>
    public static string Endpoint => Made.Value;

    public static string AccessKey => S3Local.AccessKey;

    public static string SecretKey => S3Local.SecretKey;

    private static string Make()
    {
        var endpoint = S3Local.Endpoint;
        S3LocalBuckets.MakePublicAsync(Name).GetAwaiter().GetResult();
        return endpoint;
    }
}

/// <summary>A test that uploads to the local S3 server; skipped only when S3 is left out on purpose.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UploadFactAttribute : FactAttribute
{
    public UploadFactAttribute() => Skip = S3Local.SkipReason;
}

/// <summary>A window test that uploads to the local S3 server; skipped, saying why, without a display or when S3 is left out on purpose.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowUploadFactAttribute : FactAttribute
{
    public WindowUploadFactAttribute() => Skip = WindowDisplay.SkipReason ?? S3Local.SkipReason;
}
