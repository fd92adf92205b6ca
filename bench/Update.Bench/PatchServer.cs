using System.Diagnostics;
using System.Text.RegularExpressions;

namespace GameShell.Update.Bench;

/// <summary>The product's local patch server as a child process on free loopback ports.</summary>
internal sealed partial class PatchServer : IDisposable
{
    private readonly Process _process;

    private PatchServer(Process process, string service, string content1, string content2)
    {
        _process = process;
        ServiceOrigin = service;
        Content1 = content1;
        Content2 = content2;
    }

    public string ServiceOrigin { get; }

    public string Content1 { get; }

    public string Content2 { get; }

    public static PatchServer Start(string serverDll, string root)
    {
        Directory.CreateDirectory(root);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(serverDll);
        info.ArgumentList.Add("--root");
        info.ArgumentList.Add(root);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? service = null, c1 = null, c2 = null;
        while (c2 is null)
        {
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the patch server ended before it was ready");
            if (ServiceLine().Match(line) is { Success: true } s)
            {
                service = s.Groups[1].Value.TrimEnd('/');
            }
            else if (ContentLine().Match(line) is { Success: true } c)
            {
                if (line.StartsWith("first", StringComparison.Ordinal))
                {
                    c1 = c.Groups[1].Value;
                }
                else
                {
                    c2 = c.Groups[1].Value;
                }
            }
        }

        // The rest of its console output is drained so the server never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        return new PatchServer(process, service!, c1!, c2);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    [GeneratedRegex(@"^hot-patch service: (http://\S+)getBunble$")]
    private static partial Regex ServiceLine();

    [GeneratedRegex(@"content host: .*base URL for the packer: ([^)]*)\)$")]
    private static partial Regex ContentLine();
}
