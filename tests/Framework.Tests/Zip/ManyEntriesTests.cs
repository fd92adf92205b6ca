/*
 * Writes 66 folders of 1000 small files, packs them with zip and unpacks the archive from its
 * path. The recorded callbacks give the count and order, and the first and last files are read
 * back as samples.
 */
using System.Text;
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>More entries than the classic end record can count: Info-ZIP writes the 64-bit end records, which are read.</summary>
public sealed class ManyEntriesTests : IDisposable
{
    private const string Password = "many-entries-pw";
    /// <summary>
    /// With 1000 files each this makes 66,000 entries, over the 65,535 a 16-bit count can hold; 65
    /// folders would stay below it.
    /// </summary>
    private const int Folders = 66;
    private const int PerFolder = 1000;

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Unique to each file, so content written under the wrong name is noticed.
    /// </summary>
    private static string Text(int folder, int file) => "file " + file + " of folder " + folder;

    [Fact]
    public void An_archive_of_66000_entries_from_zip_unpacks_from_its_file_in_order()
    {
        var source = _temp["src/A"];
        for (var d = 0; d < Folders; d++)
        {
            // Two digits give "00" to "65", the names the checks below spell out.
            var folder = Path.Combine(source, d.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            for (var f = 0; f < PerFolder; f++)
            {
                File.WriteAllText(Path.Combine(folder, f + ".txt"), Text(d, f), Encoding.UTF8);
            }
        }

        // The -D option leaves out folder entries, so the callbacks must number exactly the files.
        Archivers.Run(_temp["src"], "UTC", "zip -q -r -D -P " + Password + " out.zip A");
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(_temp["src/out.zip"], _temp["out"], cb, Password);

        Assert.True(cb.Finishes.SequenceEqual([true]), string.Join("\n", _host.Memory.Messages.TakeLast(5)));
        var posts = cb.Post.ToList();
        Assert.Equal(Folders * PerFolder, posts.Count);
        Assert.Equal(cb.Pre.ToList(), posts);
        Assert.Equal(Text(0, 0), File.ReadAllText(_temp["out/A/00/0.txt"]));
        Assert.Equal(Text(Folders - 1, PerFolder - 1), File.ReadAllText(_temp["out/A/65/999.txt"]));
        Assert.Equal(Folders * PerFolder, Directory.GetFiles(_temp["out/A"], "*.txt", SearchOption.AllDirectories).Length);
    }
}
