using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bramble.Window.Input;

/// <summary>
/// Blocks the main thread until the display connection has something to read (input, a close request) or a
/// timeout passes, so the loop sleeps between frames instead of polling. The connection is the X socket the
/// window library opened (an X connection that appeared while the window opened); where none is
/// found (not Linux, a TCP display), <see cref="CanBlock"/> is false and the caller polls.
/// </summary>
internal sealed unsafe partial class DisplayEventWait
{
    private const short PollIn = 0x001;
    private const ushort UnixFamily = 1;
    private readonly int[] _fds;

    private DisplayEventWait(int[] fds) => _fds = fds;

    /// <summary>Whether <see cref="Wait"/> blocks on the display connection.</summary>
    public bool CanBlock => _fds.Length > 0;

    /// <summary>The process's open connections to an X server (empty where they cannot be listed).</summary>
    public static HashSet<int> DisplaySockets() => [.. OpenDescriptors().Where(IsDisplaySocket)];

    private static HashSet<int> OpenDescriptors()
    {
        var fds = new HashSet<int>();
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/fd"))
        {
            return fds;
        }

        foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            if (int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out var fd))
            {
                fds.Add(fd);
            }
        }

        return fds;
    }

    /// <summary>The wait on the X connections opened since <paramref name="before"/> was listed (the window's).</summary>
    public static DisplayEventWait Find(IReadOnlySet<int> before) => new([.. DisplaySockets().Where(fd => !before.Contains(fd)).Order()]);

    /// <summary>Blocks until the connection is readable or <paramref name="timeout"/> passed.</summary>
    /// <returns>Whether there is something to read.</returns>
    public bool Wait(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero || _fds.Length == 0)
        {
            return false;
        }

        var polls = stackalloc PollFd[_fds.Length];
        for (var i = 0; i < _fds.Length; i++)
        {
            polls[i] = new PollFd { Fd = _fds[i], Events = PollIn };
        }

        var ticks = timeout.Ticks;
        var spec = new TimeSpec { Seconds = ticks / TimeSpan.TicksPerSecond, Nanoseconds = ticks % TimeSpan.TicksPerSecond * 100 };

        // An interrupted wait (a signal) returns early; the caller's loop waits again for the rest of the time.
        return PPoll(polls, (nuint)_fds.Length, &spec, null) > 0;
    }

    private static bool IsDisplaySocket(int fd)
    {
        var address = stackalloc byte[110];
        uint length = 110;
        if (GetPeerName(fd, address, &length) != 0 || length <= 2 || *(ushort*)address != UnixFamily)
        {
            return false;
        }

        // Abstract socket names start with a zero byte; the X server listens on both forms.
        var path = Encoding.ASCII.GetString(address + 2, (int)length - 2).Replace("\0", string.Empty, StringComparison.Ordinal);
        return path.Contains(".X11-unix/X", StringComparison.Ordinal);
    }

    [LibraryImport("libc", EntryPoint = "getpeername")]
    private static partial int GetPeerName(int fd, byte* address, uint* length);

    [LibraryImport("libc", EntryPoint = "ppoll")]
    private static partial int PPoll(PollFd* fds, nuint count, TimeSpec* timeout, void* sigmask);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
