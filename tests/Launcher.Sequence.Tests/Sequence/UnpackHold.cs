using System.Diagnostics;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// Holds an unpacking worker at one file: a named pipe stands where the archive's entry is written, so the worker's
/// open blocks until <see cref="Release"/> reads the pipe. The file ends up as a regular file with the bytes the
/// worker wrote (or a prefix of them, to model a file a kill left half written).
/// </summary>
internal sealed class UnpackHold : IDisposable
{
    private readonly string _path;
    private Task<byte[]>? _reader;

    public UnpackHold(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException("mkfifo " + path + " failed with " + mkfifo.ExitCode);
        }
    }

    /// <summary>Lets the worker write: reads everything it writes into the pipe (in the background).</summary>
    /// <remarks>
    /// The pipe is read by another process: a reader in this process would take a file lock that the worker's
    /// exclusive open then refuses.
    /// </remarks>
    public void Release() => _reader ??= Task.Run(async () =>
    {
        using var cat = Process.Start(new ProcessStartInfo("cat", [_path]) { UseShellExecute = false, RedirectStandardOutput = true })!;
        using var bytes = new MemoryStream();
        await cat.StandardOutput.BaseStream.CopyToAsync(bytes);
        await cat.WaitForExitAsync();
        return bytes.ToArray();
    });

    /// <summary>Whether the worker has written the whole file and closed it.</summary>
    public bool Written => _reader is { IsCompleted: true };

    /// <summary>Replaces the pipe by a regular file holding the first <paramref name="keep"/> bytes written (all when null).</summary>
    public byte[] Settle(int? keep = null)
    {
        var bytes = _reader!.GetAwaiter().GetResult();
        File.Delete(_path);
        var kept = bytes[..(keep ?? bytes.Length)];
        File.WriteAllBytes(_path, kept);
        return kept;
    }

    public void Dispose()
    {
        // A worker still blocked on the pipe is let go so no thread stays stuck after the test.
        Release();
        _reader!.Wait(TimeSpan.FromSeconds(10));
    }
}
