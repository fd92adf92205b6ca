/*
 * Checks the file digest helper against known MD5 values and against the platform's own MD5, and
 * checks how it treats files that are shared, large or missing. Each test writes its file into a
 * temporary folder that Dispose removes.
 */
namespace GameShell.Launcher.Tests.Config;

public sealed class MD5Tests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("md5-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Digest_matches_the_reference_values(string content, string expected)
    {
        var path = Path.Combine(_dir, "f.bin");
        // WriteAllText adds no byte order mark, so the file holds just the text's bytes and an
        // empty text gives an empty file.
        File.WriteAllText(path, content);

        Assert.Equal(expected, MD5.GetMD5HashFromFile(path));
    }

    [Fact]
    public void Digest_of_a_file_larger_than_the_read_buffer_covers_every_byte()
    {
        // 3 MiB plus 7 bytes, or 3,145,735, so the last read is likely to fill its buffer only in
        // part; a digest that took in stale buffer bytes or dropped the tail would differ.
        var bytes = new byte[(3 << 20) + 7];
        new Random(5).NextBytes(bytes);
        var path = Path.Combine(_dir, "big.bin");
        File.WriteAllBytes(path, bytes);

#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351

        Assert.Equal(expected, MD5.GetMD5HashFromFile(path));
    }

    [Fact]
    public void File_open_by_a_writer_is_read_and_the_file_is_closed_afterwards()
    {
        var path = Path.Combine(_dir, "shared.bin");
        // The writer shares both reading and writing, yet the helper's open succeeds only if it in
        // turn tolerates a handle that has write access.
        using (var writer = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            writer.Write("abc"u8);
            // Without the flush the three bytes could still sit in the stream's buffer and the
            // helper would read an empty file.
            writer.Flush();

            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.GetMD5HashFromFile(path));
        }

        // An exclusive open only succeeds when no handle is left behind.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(3, exclusive.Length);
    }

    [Fact]
    public void Missing_file_fails_with_the_file_system_error()
        => Assert.Throws<FileNotFoundException>(() => MD5.GetMD5HashFromFile(Path.Combine(_dir, "none.bin")));
}
