/*
 * Works out which S3 server the tests use and reports failure as text in Problem instead of
 * throwing, except when no port pair is free. Find first reads S3LOCAL_PORT: a named port is just
 * probed, and without one StartPrivate locates the scripts, checks for the daemons, picks ports
 * and runs start.sh. A private server lives in a folder named after this process, and that path is
 * also how KillDaemons recognises its own daemons. S3Local keeps the result in a Lazy, so the
 * search and the start happen once per process.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameShell.TestSupport;

/// <summary>Finds the server of <see cref="S3Local"/>, or starts a private one, and says what is wrong when neither works.</summary>
internal sealed class S3LocalServer
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    // The daemons a private server needs on the PATH.
    private static readonly string[] RequiredCommands = ["radosgw", "ceph-mon", "ceph-osd"];

    /// <summary>
    /// A null problem means the port answered. Port is 0 when there is no usable number, but a
    /// named port that stays silent keeps its number.
    /// </summary>
    private S3LocalServer(int port, string? problem)
    {
        Port = port;
        Problem = problem;
    }

    public int Port { get; }

    /// <summary>Why no server answers, or null when one does.</summary>
    public string? Problem { get; }

    public static S3LocalServer Find()
    {
        var named = Environment.GetEnvironmentVariable("S3LOCAL_PORT");
        if (!string.IsNullOrEmpty(named))
        {
            // NumberStyles.None admits digits alone, so "+80" and " 80" fail to parse, while "0"
            // and "70000" parse and then fail the range check.
            if (!int.TryParse(named, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                return new S3LocalServer(0, "S3LOCAL_PORT is '" + named + "', not a port");
            }

            return LoopbackPorts.Answers(port)
                ? new S3LocalServer(port, null)
                : new S3LocalServer(port, $"an S3 server was expected on 127.0.0.1:{port} (S3LOCAL_PORT is set) but nothing answers there; start it with tools/s3local/start.sh");
        }

        return StartPrivate();
    }

    // No server named: one of this process's own, in its own folder, so it neither clobbers nor is clobbered by another run's.
    private static S3LocalServer StartPrivate()
    {
        var scripts = FindScripts();
        if (scripts is null)
        {
            return new S3LocalServer(0, "S3LOCAL_PORT is not set and no tools/s3local/start.sh was found above the test folder to start a server");
        }

        // Checked before starting anything, so the message can name the missing daemons instead of
        // quoting a failed script.
        var missing = RequiredCommands.Where(c => !OnPath(c)).ToList();
        if (missing.Count > 0)
        {
            return new S3LocalServer(0, $"S3LOCAL_PORT is not set and a server cannot be started: {string.Join(", ", missing)} not installed (tools/s3local/install.sh installs them)");
        }

        var port = FreePortPair();
        var folder = Path.Combine(Path.GetTempPath(), "gameshell-tests-s3local-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var env = new Dictionary<string, string> { ["S3LOCAL_PORT"] = port.ToString(CultureInfo.InvariantCulture), ["S3LOCAL_DIR"] = folder };
        // Registered before the script runs, so daemons left by a start that got only halfway are
        // covered at process exit too. After a failed start KillDaemons runs twice; the second run
        // finds no pid files once the folder is gone.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillDaemons(folder);
        // A zero exit code is not enough: the port must answer as well. Run sets output on both of
        // its return paths, so the message below can quote it.
        if (!Run(Path.Combine(scripts, "start.sh"), env, StartLimit, out var output) || !LoopbackPorts.Answers(port))
        {
            KillDaemons(folder);
            return new S3LocalServer(0, $"S3LOCAL_PORT is not set and starting a server with tools/s3local/start.sh failed within {StartLimit.TotalSeconds} s: {output.Trim()}");
        }

        return new S3LocalServer(port, null);
    }

    // The memory-backed cluster is thrown away, so its daemons are killed outright.
    private static void KillDaemons(string folder)
    {
        var daemons = new List<Process>();
        var run = Path.Combine(folder, "run");
        foreach (var pidFile in Directory.Exists(run) ? Directory.GetFiles(run, "*.pid") : [])
        {
            try
            {
                var pid = int.Parse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture);
                // A pid file can outlive its daemon and the number can pass to another process, so
                // the command line must mention this folder before anything is killed. If the
                // process is gone, reading under /proc throws an IOException, which is reported
                // before the loop goes on.
                if (File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/cmdline").Contains(folder, StringComparison.Ordinal))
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

        // Waiting starts after all the kills, so the daemons shut down side by side, and it comes
        // before the delete so that they no longer write into the folder. Each wait ends after two
        // seconds at the latest.
        foreach (var daemon in daemons)
        {
            daemon.WaitForExit(2000);
            daemon.Dispose();
        }

        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("s3local: removing " + folder + " failed: " + e.Message);
        }
    }

    // The scripts put the cluster monitor 100 above the S3 port.
    private static int FreePortPair()
    {
        // Both the port and the one 100 above it must be valid and unused. 65435 is the highest
        // that fits, since 65435 + 100 = 65535; 65436 is rejected and another is tried.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var port = LoopbackPorts.Refusing();
            if (port + 100 < 65536 && !LoopbackPorts.Answers(port + 100))
            {
                return port;
            }
        }

        throw new InvalidOperationException("no free pair of loopback ports found");
    }

    private static string? FindScripts()
    {
        // Climbs from the test binaries towards the root, where Parent is null and the loop ends;
        // the nearest match wins.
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
            // The arguments after the command string become $0 and $1, so paths with spaces need
            // no escaping. With exec the script takes the place of the outer shell, so the process
            // waited for is the script's own.
            var info = new ProcessStartInfo("bash", ["-c", "exec bash \"$0\" >\"$1\" 2>&1", script, log]);
            foreach (var (key, value) in env)
            {
                info.Environment[key] = value;
            }

            using var process = Process.Start(info)!;
            if (!process.WaitForExit(limit))
            {
                // The whole tree is killed because the script may have children running, and the
                // second wait lets it end before the log is deleted.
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
