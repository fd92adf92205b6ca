/*
 * Lets every zip entry through and counts the finished ones, for a test to read afterwards.
 */
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Publish.Tests;

/// <summary>Keeps the final result of an unpacking.</summary>
internal sealed class UnzipResult : IUnzipCallback
{
    /// <summary>
    /// Stays null until FinishAllUnzip is called, so unfinished differs from failed.
    /// </summary>
    public bool? Result { get; private set; }

    public int Files { get; private set; }

    public bool PreUnzip(ZipEntry entry) => true;

    public void PostUnzip(ZipEntry entry) => Files++;

    public void FinishAllUnzip(bool result) => Result = result;
}
