using System.Diagnostics;

namespace GameShell.Framework.Tests.Support;

/// <summary>Reads a file as another process sees it: what a kill of this process would leave on the disk.</summary>
internal static class OtherProcess
{
    public static byte[] ReadBytes(string path)
    {
        var info = new ProcessStartInfo("cat") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(path);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start cat");
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        return process.ExitCode == 0 ? bytes.ToArray() : throw new IOException("cat " + path + " failed");
    }
}
