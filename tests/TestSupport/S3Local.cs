using System.Globalization;

namespace GameShell.TestSupport;

/// <summary>
/// The local S3 server of tools/s3local for this test process, by the variables of tools/s3local/env.sh:
/// with GAMESHELL_SKIP_S3=1 there is none on purpose (the S3 tests skip); with S3LOCAL_PORT set (./test.sh
/// exports it) the one on that port, which must answer; with neither, a private one this process starts on
/// free ports and stops at its end. A server that was expected and does not answer fails the tests that use it.
/// </summary>
public static class S3Local
{
    /// <summary>The variable that leaves the S3 tests out when it is "1".</summary>
    public const string SkipVariable = "GAMESHELL_SKIP_S3";

    private static readonly Lazy<S3LocalServer> Found = new(S3LocalServer.Find);

    /// <summary>The access key of the server's test user.</summary>
    public static string AccessKey => Environment.GetEnvironmentVariable("S3LOCAL_ACCESS_KEY") ?? "GAMESHELLLOCAL0001";

    /// <summary>The secret key of the server's test user.</summary>
    public static string SecretKey => Environment.GetEnvironmentVariable("S3LOCAL_SECRET_KEY") ?? "local-test-secret-not-for-deployment";

    /// <summary>True when the run leaves S3 out on purpose.</summary>
    public static bool SkippedOnPurpose => Environment.GetEnvironmentVariable(SkipVariable) == "1";

    /// <summary>Why the S3 tests skip, or null when they run.</summary>
    public static string? SkipReason => SkippedOnPurpose ? SkipVariable + "=1: the S3 tests are left out on purpose" : null;

    /// <summary>True when a server answers (never starts one when S3 is left out on purpose).</summary>
    public static bool IsRunning => !SkippedOnPurpose && Found.Value.Problem is null;

    /// <summary>The server's port.</summary>
    /// <exception cref="InvalidOperationException">No server answers; the message says why and what to do.</exception>
    public static int Port => Server.Port;

    /// <summary>The server's address ("http://127.0.0.1:port").</summary>
    /// <exception cref="InvalidOperationException">No server answers; the message says why and what to do.</exception>
    public static string Endpoint => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    private static S3LocalServer Server
    {
        get
        {
            if (SkippedOnPurpose)
            {
                throw new InvalidOperationException(SkipReason + "; a test that needs it must be an S3LocalFact or S3LocalTheory");
            }

            var server = Found.Value;
            return server.Problem is null ? server : throw new InvalidOperationException(server.Problem + "; set " + SkipVariable + "=1 to leave the S3 tests out");
        }
    }
}
