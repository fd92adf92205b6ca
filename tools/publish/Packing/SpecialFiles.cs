using System.Runtime.InteropServices;
using System.Text;

namespace GameShell.Publish.Packing;

/// <summary>
/// Tells regular files from FIFOs, sockets and devices, which the platform's file API opens as if they
/// were files (a FIFO blocks the reader forever, a device never ends). Links are followed.
/// </summary>
internal static class SpecialFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;

    /// <summary>What kind of special file <paramref name="path"/> is ("a FIFO", "a socket", ...), or null for a regular file or folder.</summary>
    /// <exception cref="IOException">The file's kind cannot be read.</exception>
    public static string? KindOf(string path)
    {
        // statx has one layout on every Linux architecture; other systems have no such files in content folders.
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        byte[] buffer = new byte[StatxSize];
        if (Statx(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer) != 0)
        {
            throw new IOException($"cannot read the kind of {path} (error {Marshal.GetLastPInvokeError()})");
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 or 0x4000 => null,
            0x1000 => "a FIFO",
            0xC000 => "a socket",
            0x2000 => "a character device",
            0x6000 => "a block device",
            _ => "a special file",
        };
    }

#pragma warning disable SYSLIB1054 // The generated form needs unsafe code; this one call marshals two arrays.
    // The path goes as its NUL-terminated UTF-8 bytes, the form Linux takes.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
