namespace GameShell.Media.Tests.Oss;

/// <summary>The bucket "oakmire-res" on the local S3 server, readable by anyone (as the deployment's bucket is); a server the tests started is stopped when they end.</summary>
public sealed class OssBucket : IAsyncLifetime
{
    public const string Name = "oakmire-res";

    public static string Endpoint => S3Local.Endpoint;

    /// <summary>The bucket's public base address in path style.</summary>
    public static string PublicBase => Endpoint + "/" + Name;

    public async Task InitializeAsync()
    {
        // Without a server the S3 tests fail on their own when they ask for the endpoint; the others run on.
        if (!S3Local.IsRunning)
        {
            return;
        }

        await S3LocalBuckets.MakePublicAsync(Name);
    }

    public Task DisposeAsync() => Task.CompletedTask;
}
