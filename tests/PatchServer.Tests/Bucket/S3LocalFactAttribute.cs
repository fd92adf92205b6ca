using System.Net.Sockets;

namespace GameShell.PatchServer.Tests.Bucket;

/// <summary>A test against the local S3 server (tools/s3local/start.sh, which ./test.sh starts); skipped with a message when it is not running.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class S3LocalFactAttribute : FactAttribute
{
    public S3LocalFactAttribute()
    {
        if (!S3Local.IsRunning)
        {
            Skip = $"no S3 server on 127.0.0.1:{S3Local.Port}; start it with tools/s3local/start.sh and export S3LOCAL_PORT";
        }
    }
}

/// <summary>Settings of the local S3 server, the same variables and defaults as tools/s3local/env.sh.</summary>
internal static class S3Local
{
    public static int Port => int.TryParse(Environment.GetEnvironmentVariable("S3LOCAL_PORT"), out int port) ? port : 7480;

    public static string Endpoint => "http://127.0.0.1:" + Port;

    public static string AccessKey => Environment.GetEnvironmentVariable("S3LOCAL_ACCESS_KEY") ?? "GAMESHELLLOCAL0001";

    public static string SecretKey => Environment.GetEnvironmentVariable("S3LOCAL_SECRET_KEY") ?? "local-test-secret-not-for-deployment";

    public static bool IsRunning
    {
        get
        {
            try
            {
                using var client = new TcpClient();
                return client.ConnectAsync("127.0.0.1", Port).Wait(TimeSpan.FromMilliseconds(500)) && client.Connected;
            }
            catch (AggregateException e) when (e.InnerException is SocketException)
            {
                return false;
            }
        }
    }
}

/// <summary>A table of tests against the local S3 server; skipped with a message when it is not running.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class S3LocalTheoryAttribute : TheoryAttribute
{
    public S3LocalTheoryAttribute()
    {
        if (!S3Local.IsRunning)
        {
            Skip = $"no S3 server on 127.0.0.1:{S3Local.Port}; start it with tools/s3local/start.sh and export S3LOCAL_PORT";
        }
    }
}
