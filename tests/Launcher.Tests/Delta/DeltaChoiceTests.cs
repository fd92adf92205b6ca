/*
 * Checks that HoldsExactly accepts a folder only when its files and the expected list match in
 * both directions. The constructor lays down a folder that matches, and each case makes at most
 * one change before asking. A new instance with its own folder is built for each case, so the
 * changes do not add up.
 */
using System.Text;
using Framework.Inner;

namespace GameShell.Launcher.Tests.Delta;

/// <summary>Whether an installed folder is already exactly an archive version's files (a switch whose commit was cut off).</summary>
public sealed class DeltaChoiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gameshell-choice-").FullName;

    public DeltaChoiceTests()
    {
        Write("a.bin", "new a");
        Write("sub/b.bin", "new b");
    }

    public enum Change
    {
        None,
        ExtraFile,
        FileDiffers,
        FileMissing,
        FolderMissing,
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.ExtraFile, false)]
    [InlineData(Change.FileDiffers, false)]
    [InlineData(Change.FileMissing, false)]
    [InlineData(Change.FolderMissing, false)]
    public void A_folder_holds_a_version_only_with_exactly_its_files_and_digests(Change change, bool holds)
    {
        // These digests are computed from the texts the constructor wrote, so they must be kept in
        // step with it.
        var files = new List<ExpectedFile> { new("a.bin", Md5("new a")), new("sub/b.bin", Md5("new b")) };
        switch (change)
        {
            case Change.ExtraFile:
                // The stray file lies in a subfolder, so the check has to look below the top level
                // to find it.
                Write("sub/left-over.bin", "old");
                break;
            case Change.FileDiffers:
                // "old b" is as long as "new b", so a comparison of lengths alone would miss the
                // change.
                Write("sub/b.bin", "old b");
                break;
            case Change.FileMissing:
                File.Delete(Path.Combine(_folder, "a.bin"));
                break;
        }

        // Points at a path that was never created instead of deleting the folder, because Dispose
        // deletes it and would throw if it were gone. The check must answer false here and not
        // throw.
        var folder = change == Change.FolderMissing ? Path.Combine(_folder, "absent") : _folder;

        Assert.Equal(holds, DeltaChoice.HoldsExactly(folder, files));
    }

    /// <summary>
    /// Creates the parent folders as needed and replaces an existing file. It writes the plain
    /// UTF-8 bytes, the same ones Md5 hashes, so the digests agree.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Encoding.UTF8.GetBytes(text));
    }

#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
    private static string Md5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351
}
