using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Publish.Packing;

/// <summary>
/// Writes archives with the framework's own <see cref="Zip"/>, so devices unpack exactly what the
/// utility they run can read. The utility goes on past a file it cannot read inside a folder, so the
/// entries written are counted and a short archive is an error here.
/// </summary>
public sealed class FrameworkArchiveWriter : IArchiveWriter
{
    /// <inheritdoc />
    /// <exception cref="IOException">The utility reported a failure or wrote fewer files than expected.</exception>
    public void Write(IReadOnlyList<string> topLevel, string archivePath, string password, int expectedFiles, Action<string> entryWritten)
    {
        var callback = new Callback(entryWritten);
        Zip.Compress([.. topLevel], archivePath, callback, password);
        if (callback.Result != true)
        {
            throw new IOException($"packing {archivePath} failed (see the [ZipUtility] lines above)");
        }
        if (callback.Files != expectedFiles)
        {
            throw new IOException($"packing {archivePath} wrote {callback.Files} of {expectedFiles} files (see the [ZipUtility] lines above)");
        }
    }

    private sealed class Callback : IZipCallback
    {
        private readonly Action<string> _entryWritten;

        public Callback(Action<string> entryWritten)
        {
            _entryWritten = entryWritten;
        }

        public int Files { get; private set; }

        public bool? Result { get; private set; }

        public bool PreZip(ZipEntry entry) => true;

        public void PostZip(ZipEntry entry)
        {
            if (!entry.IsDirectory)
            {
                Files++;
                _entryWritten(entry.Name);
            }
        }

        public void FinishAllZip(bool result) => Result = result;
    }
}
