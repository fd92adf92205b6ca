/*
 * Finds the S3 server for the tests once per process: the first read of Instance runs Find, and
 * later reads get the same result. Find probes the configured port, then looks for the start
 * script and the server programs, and as a last step starts a private server on a free port. The
 * result is either an endpoint with a null Unavailable or an empty endpoint with a reason to show
 * on skipped tests. A folder is kept just for a server started here, and it is what StopIfOwn
 * needs to kill the daemons and delete their data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace GameShell.Media.Tests.Oss;

/// <summary>
/// The local S3 server of tools/s3local: the one already answering on S3LOCAL_PORT (default 7480), or else, when
/// the scripts' programs are installed, a private one that this test process starts on free ports in a folder
/// of its own (so it neither clobbers nor is clobbered by a shared one) and stops after the tests.
/// </summary>
internal sealed class S3LocalServer
{
    /// <summary>
    /// These must be found on PATH before the start script is tried, so a machine without them gets
    /// a skip reason that names the missing ones.
    /// </summary>
    private static readonly string[] ServerCommands = ["radosgw", "ceph-mon", "ceph-osd"];

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Lazy lets one thread run Find while others wait. If Find throws, as when FreePortPair gives
    /// up, the exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<S3LocalServer> Lazy = new(Find);

    /// <summary>
    /// Null for a shared server and for a failed start, so StopIfOwn leaves servers of others
    /// alone.
    /// </summary>
    private readonly string? _folder;

    private S3LocalServer(string endpoint, string? unavailable, string? folder = null)
    {
        Endpoint = endpoint;
        Unavailable = unavailable;
        _folder = folder;
    }

    public static S3LocalServer Instance => Lazy.Value;

    /// <summary>
    /// Empty when Unavailable is set, so check that first.
    /// </summary>
    public string Endpoint { get; }

    /// <summary>Why there is no server, or null when there is one.</summary>
    public string? Unavailable { get; }

    public static string AccessKey => Environment.GetEnvironmentVariable("S3LOCAL_ACCESS_KEY") ?? "GAMESHELLLOCAL0001";

    public static string SecretKey => Environment.GetEnvironmentVariable("S3LOCAL_SECRET_KEY") ?? "local-test-secret-not-for-deployment";

    private static S3LocalServer Find()
    {
        // An unset or non-numeric variable falls back to the default port.
        var port = int.TryParse(Environment.GetEnvironmentVariable("S3LOCAL_PORT"), out var p) ? p : 7480;
        if (Answers(port))
        {
            return new S3LocalServer(EndpointOf(port), null);
        }

        var scripts = FindScripts();
        if (scripts is null)
        {
            return new S3LocalServer(string.Empty, $"no S3 server on 127.0.0.1:{port} and no tools/s3local/start.sh found above the test folder");
        }

        // Checked before starting, because a missing program is reported more clearly here than by
        // the script's output.
        var missing = ServerCommands.Where(c => !OnPath(c)).ToList();
        if (missing.Count > 0)
        {
            return new S3LocalServer(string.Empty, $"no S3 server on 127.0.0.1:{port} and {string.Join(", ", missing)} not installed (tools/s3local/install.sh installs them)");
        }

        var own = FreePortPair();
        // The process id keeps parallel test runs apart, and the full path is also the mark by
        // which KillDaemons recognises its own daemons.
        var folder = Path.Combine(Path.GetTempPath(), "media-tests-s3local-" + Environment.ProcessId);
        var env = new Dictionary<string, string> { ["S3LOCAL_PORT"] = own.ToString(System.Globalization.CultureInfo.InvariantCulture), ["S3LOCAL_DIR"] = folder };
        // The bucket fixture stops it after the tests; this is the fallback for a run cut short.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillDaemons(folder);
        // Exit code zero is not enough: the port must accept a connection too. The probe runs
        // after the script has succeeded, since || stops at the first failure.
        if (!Run(Path.Combine(scripts, "start.sh"), env, StartLimit, out var output) || !Answers(own))
        {
            // A failed script may have started some of the daemons already, so they are cleared
            // away before the reason is returned.
            KillDaemons(folder);
            return new S3LocalServer(string.Empty, $"no S3 server on 127.0.0.1:{port}, and starting one with tools/s3local/start.sh failed within {StartLimit.TotalSeconds} s: {output.Trim()}");
        }

        return new S3LocalServer(EndpointOf(own), null, folder);
    }

    /// <summary>Stops the server if this process started it (the memory-backed cluster is thrown away, so its daemons are killed outright).</summary>
    public void StopIfOwn()
    {
        if (_folder is not null)
        {
            KillDaemons(_folder);
        }
    }

    /// <summary>
    /// Kills the daemons named by the pid files, waits for them, then deletes the folder, in that
    /// order so that no killed daemon still writes into it. It can run twice, from StopIfOwn and at
    /// process exit; the second run finds no pid files and just logs that the folder is gone.
    /// </summary>
    private static void KillDaemons(string folder)
    {
        var daemons = new List<Process>();
        // A start that failed early may have left no run folder, which counts as no daemons.
        foreach (var pidFile in Directory.Exists(Path.Combine(folder, "run")) ? Directory.GetFiles(Path.Combine(folder, "run"), "*.pid") : [])
        {
            try
            {
                var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
                // A pid may have passed to an unrelated process since the file was written, so the
                // kill needs the folder in the command line. For a process that is gone the read
                // throws an IOException, handled below.
                if (File.ReadAllText("/proc/" + pid + "/cmdline").Contains(folder, StringComparison.Ordinal))
                {
                    var daemon = Process.GetProcessById(pid);
                    daemon.Kill();
                    daemons.Add(daemon);
                }
            }
            catch (Exception e) when (e is IOException or FormatException or ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("s3local: stopping the daemon of " + pidFile + " failed: " + e.Message);
            }
        }

        // Waiting comes after all the kills, so the daemons shut down side by side; each gets at
        // most two seconds.
        foreach (var daemon in daemons)
        {
            daemon.WaitForExit(2000);
            daemon.Dispose();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("s3local: removing " + folder + " failed: " + e.Message);
        }
    }

    private static string EndpointOf(int port) => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A timeout gives false from Wait, while a refused connection arrives as an AggregateException
    /// around a SocketException; both mean no server.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(500)) && client.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
    }

    // The scripts put the cluster monitor 100 above the S3 port.
    private static int FreePortPair()
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            // Port 0 lets the system choose. The listener is released when the iteration ends,
            // also on return, so the script can bind the port. A port of 65435 passes the range
            // check (65535), 65436 does not.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            if (port + 100 < 65536 && !Answers(port + 100))
            {
                return port;
            }
        }

        throw new InvalidOperationException("no free pair of loopback ports found");
    }

    private static string? FindScripts()
    {
        // Walks from the test binaries up to the file system root, so it works at whatever depth
        // the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "s3local");
            if (File.Exists(Path.Combine(candidate, "start.sh")))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    // Output goes to a file: the daemons the script starts could otherwise hold a pipe open after it exits.
    private static bool Run(string script, Dictionary<string, string> env, TimeSpan limit, out string output)
    {
        var log = Path.GetTempFileName();
        try
        {
            // After -c the command string is followed by $0 and $1, here the script and the log,
            // so paths with spaces need no escaping. The exec makes the started process the script
            // itself, whose exit code is read below.
            var info = new ProcessStartInfo("bash", ["-c", "exec bash \"$0\" >\"$1\" 2>&1", script, log]);
            foreach (var (key, value) in env)
            {
                info.Environment[key] = value;
            }

            using var process = Process.Start(info)!;
            if (!process.WaitForExit(limit))
            {
                // Killing the whole tree also ends children the script was still waiting for; the
                // log is not read in this case.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                output = "timed out";
                return false;
            }

            output = File.ReadAllText(log);
            return process.ExitCode == 0;
        }
        finally
        {
            File.Delete(log);
        }
    }
}
