namespace GameShell.Framework.Tests.Support;

/// <summary>A tiny file system (tmpfs) mounted at a folder, so writes into it end with "no space left on device".</summary>
internal sealed class SmallDisk : IDisposable
{
    public SmallDisk(string folder, int kibibytes)
    {
        Directory.CreateDirectory(folder);
        var (code, output) = ToolRunner.Run("mount", folder, "-t", "tmpfs", "-o", "size=" + kibibytes + "k", "tmpfs", folder);
        if (code != 0)
        {
            throw new InvalidOperationException("cannot mount a small disk at " + folder + ": " + output);
        }

        Folder = folder;
    }

    public string Folder { get; }

    public void Dispose() => ToolRunner.Run("umount", "/", "-l", Folder);
}

/// <summary>A fact that needs a small disk: skipped where the tests may not mount one (not root).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            Skip = "Mounting a small disk needs root on Linux.";
        }
    }
}
