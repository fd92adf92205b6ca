using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>Told about every entry <see cref="Zip.Compress"/> writes, and once about the outcome.</summary>
public interface IZipCallback
{
    /// <summary>Called before <paramref name="entry"/> is written; false skips it (a folder with all its content).</summary>
    bool PreZip(ZipEntry entry);

    /// <summary>Called after an entry (for a folder: after all of its content) has been written.</summary>
    void PostZip(ZipEntry entry);

    /// <summary>Called once at the end of packing.</summary>
    void FinishAllZip(bool result);
}
