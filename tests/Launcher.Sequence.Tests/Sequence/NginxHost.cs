/*
 * Gives a test a real web server: Start writes a configuration into a new temporary folder,
 * launches nginx on a loopback port and returns only once the port answers. The caller owns the
 * returned host and must dispose it, which ends the process and deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// A real nginx serving a folder on a loopback port, with the server block's directives given by the test;
/// its own process, stopped on dispose. ./test.sh installs nginx.
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";
    private readonly Process _process;
    /// <summary>
    /// The temporary folder with configuration, logs and pid file; owned by this object and deleted
    /// on dispose.
    /// </summary>
    private readonly string _prefix;

    private NginxHost(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public string BaseUrl { get; }

    /// <summary>Starts nginx serving <paramref name="root"/>; <paramref name="serverDirectives"/> go into its server block.</summary>
    public static NginxHost Start(string root, string serverDirectives)
    {
        Assert.True(File.Exists(Binary), "nginx is not installed at " + Binary + " (./test.sh installs it)");
        var prefix = Directory.CreateTempSubdirectory("nginx-").FullName;
        // Made before the launch because the configuration puts the error log here, and nginx does
        // not create missing log folders.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        var port = LoopbackPorts.Refusing();
        var temp = Path.Combine(prefix, "tmp");
        // In this raw string single braces are nginx's own and only doubled ones insert a value.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 1;
            error_log {{prefix}}/logs/error.log;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{temp}};
              proxy_temp_path {{temp}};
              fastcgi_temp_path {{temp}};
              uwsgi_temp_path {{temp}};
              scgi_temp_path {{temp}};
              types { application/zip zip; }
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{serverDirectives}}
              }
            }
            """);
        // With no daemon and no separate master, the started process is the server itself, so its
        // handle tells whether nginx lives and killing it stops the serving.
        var info = new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off; master_process off;" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(info)!;
        var host = new NginxHost(process, prefix, port);
        // An early exit ends the wait at once. The exit is tested again afterwards because the
        // wait also succeeds when the process has died.
        if (!Poll.Within(TimeSpan.FromSeconds(10), () => LoopbackPorts.Answers(port) || process.HasExited) || process.HasExited)
        {
            // Standard error is read only after an exit; on a running process the read would block
            // until the stream closes.
            var why = process.HasExited ? process.StandardError.ReadToEnd() : "no listener after 10 s";
            // The failure below throws, so the caller would never get a host to dispose.
            host.Dispose();
            Assert.Fail("nginx did not start: " + why);
        }

        return host;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // The deletion below should not start while the process still holds its files.
            _process.WaitForExit();
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
