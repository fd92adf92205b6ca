using GameShell.Framework.Tests.Support;

namespace GameShell.Framework.Tests.Download;

/// <summary>
/// A small ext4 file system on a loop device mounted at a folder, that can be frozen: while frozen, every write into
/// it blocks until it is thawed, as a disk that stops answering would. Needs root on Linux.
/// </summary>
internal sealed class FreezableDisk : IDisposable
{
    // A test that hangs on the frozen disk is let go after this, so it fails instead of blocking the run.
    private static readonly TimeSpan ThawAtLatest = TimeSpan.FromSeconds(30);
    private readonly string _image;
    private Timer? _safety;

    public FreezableDisk(string folder, int mebibytes)
    {
        Directory.CreateDirectory(folder);
        _image = folder.TrimEnd('/') + ".img";
        using (var image = new FileStream(_image, FileMode.CreateNew))
        {
            image.SetLength(mebibytes * 1024L * 1024);
        }

        Check(ToolRunner.Run("mkfs.ext4", "/", "-q", "-F", _image), "make a file system in " + _image);
        Check(ToolRunner.Run("mount", "/", "-o", "loop", _image, folder), "mount " + _image + " at " + folder);
        Folder = folder;
    }

    public string Folder { get; }

    public void Freeze()
    {
        Check(ToolRunner.Run("fsfreeze", "/", "-f", Folder), "freeze " + Folder);
        _safety = new Timer(_ => Thaw(), null, ThawAtLatest, Timeout.InfiniteTimeSpan);
    }

    public void Thaw()
    {
        // Thawing a disk that is not frozen fails harmlessly; the only state that matters is "not frozen".
        ToolRunner.Run("fsfreeze", "/", "-u", Folder);
    }

    public void Dispose()
    {
        _safety?.Dispose();
        Thaw();
        ToolRunner.Run("umount", "/", "-l", Folder);
        File.Delete(_image);
    }

    private static void Check((int ExitCode, string Output) run, string what)
    {
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException("cannot " + what + ": " + run.Output);
        }
    }
}

/// <summary>
/// A theory that needs a <see cref="FreezableDisk"/>: skipped where the tests cannot mount one (not root, or a
/// container without loop devices), which a trial mount finds out once per run.
/// </summary>
public sealed class FreezableDiskTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public FreezableDiskTheoryAttribute()
    {
        if (Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "Mounting and freezing a disk needs root on Linux.";
        }

        var folder = Path.Combine(Path.GetTempPath(), "gameshell-freezable-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var disk = new FreezableDisk(folder, 8);
            disk.Freeze();
            disk.Thaw();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return "This machine cannot mount and freeze a loop disk: " + e.Message;
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            File.Delete(folder + ".img");
        }
    }
}
