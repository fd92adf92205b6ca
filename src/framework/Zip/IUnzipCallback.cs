using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>Told about every entry a decompression meets, and once about the outcome. Runs on the unpacking thread.</summary>
public interface IUnzipCallback
{
    /// <summary>Called before <paramref name="entry"/> is extracted; false skips it.</summary>
    bool PreUnzip(ZipEntry entry);

    /// <summary>Called after a file entry has been written to disk.</summary>
    void PostUnzip(ZipEntry entry);

    /// <summary>Called once at the end of a decompression.</summary>
    void FinishAllUnzip(bool result);
}
