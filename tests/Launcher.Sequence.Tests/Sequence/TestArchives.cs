using System.Globalization;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Archives packed by the framework's own packer, for hosts that serve something other than the release.</summary>
internal static class TestArchives
{
    /// <summary>The files and sub-folders of <paramref name="folder"/> packed with <paramref name="password"/>.</summary>
    public static byte[] Pack(string folder, string password)
    {
        var output = Path.Combine(Path.GetTempPath(), "packed-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".zip");
        try
        {
            Zip.Compress([.. Directory.GetFiles(folder), .. Directory.GetDirectories(folder)], output, new Accepting(), password);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    private sealed class Accepting : IZipCallback
    {
        public bool PreZip(ZipEntry entry) => true;

        public void PostZip(ZipEntry entry)
        {
        }

        public void FinishAllZip(bool result) => Assert.True(result);
    }
}
