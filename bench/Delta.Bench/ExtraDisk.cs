using System.Runtime.InteropServices;

namespace GameShell.Delta.Bench;

/// <summary>
/// Samples, while an apply runs, the disk a staging folder takes beyond the installed folder: the allocated blocks of
/// every file there with one name only (hard links to installed files cost no blocks). Keeps the peak.
/// </summary>
internal sealed partial class ExtraDisk : IDisposable
{
    private readonly string _folder;
    private readonly Thread _thread;
    private volatile bool _stop;

    public ExtraDisk(string folder)
    {
        _folder = folder;
        _thread = new Thread(Sample) { IsBackground = true };
        _thread.Start();
    }

    public long PeakBytes { get; private set; }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Sample()
    {
        while (!_stop)
        {
            long bytes = 0;
            try
            {
                foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
                {
                    bytes += OwnBlocks(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The applier moves and removes files while they are counted; the next sample sees them settled.
            }
            PeakBytes = Math.Max(PeakBytes, bytes);
            Thread.Sleep(10);
        }
    }

    // statx(2): stx_nlink at byte 16, stx_blocks (512-byte units) at byte 48.
    private static long OwnBlocks(string path)
    {
        var buffer = new byte[256];
        if (Statx(-100, path, 0x100, 0x7FF, buffer) != 0)
        {
            return 0;
        }
        uint links = BitConverter.ToUInt32(buffer, 16);
        return links == 1 ? (long)BitConverter.ToUInt64(buffer, 48) * 512 : 0;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
}
