/*
 * Tests the two codecs on their own, without folders or an archive. One test writes a manifest and
 * reads it back, and a table of malformed texts checks which failure kind the reader reports, with
 * the Manifest helper supplying the sound remainder. The last test creates a patch, rebuilds the
 * new file from it, and then expects refusal when the old file or the patch has been altered.
 */
using Framework.Inner;

namespace GameShell.Framework.Tests.Delta;

/// <summary>The delta manifest's codec and the patch codec.</summary>
public sealed class DeltaFormatTests
{
    private static readonly string Md5A = new('a', 32);
    private static readonly string Md5B = new('b', 32);

    [Fact]
    public void A_manifest_reads_back_as_written()
    {
        var manifest = new DeltaManifest
        {
            Archive = "AssetBundle.zip",
            FromVer = "3",
            ToVer = "5",
            FromDigest = new string('c', 64),
            ToDigest = new string('d', 64),
            Files = [new DeltaNewFile("pack01/新しい.bin", 12, Md5A)],
            Patched = [new DeltaPatchedFile("world.bin", 1000, Md5A, 1001, Md5B)],
            Removed = ["old/gone.txt"],
        };

        var read = DeltaManifestJson.Read(DeltaManifestJson.Write(manifest));

        Assert.Equal((manifest.Archive, manifest.FromVer, manifest.ToVer, manifest.FromDigest, manifest.ToDigest), (read.Archive, read.FromVer, read.ToVer, read.FromDigest, read.ToDigest));
        // The lists are compared one by one because inside the tuple they would be compared as
        // objects, and reading creates new ones.
        Assert.Equal(manifest.Files, read.Files);
        Assert.Equal(manifest.Patched, read.Patched);
        Assert.Equal(manifest.Removed, read.Removed);
    }

    /// <summary>
    /// Broken structure, values or duplicates count as damage: no object, missing members, a
    /// negative or quoted size, a digest in capitals, cut-off text. Paths that are absolute, climb
    /// out or hold a backslash count as outside. "a/../../b" starts inside but resolves to "../b",
    /// so looking only at its start would miss it.
    /// </summary>
    public static TheoryData<string, DeltaFailureKind> BadManifests => new()
    {
        { "[]", DeltaFailureKind.DamagedDelta },
        { "{\"format\":\"gameshell-delta\",\"version\":1}", DeltaFailureKind.DamagedDelta },
        { Manifest("\"files\":[{\"path\":\"a\",\"size\":-1,\"md5\":\"" + new string('a', 32) + "\"}]"), DeltaFailureKind.DamagedDelta },
        { Manifest("\"files\":[{\"path\":\"a\",\"size\":1,\"md5\":\"" + new string('A', 32) + "\"}]"), DeltaFailureKind.DamagedDelta },
        { Manifest("\"files\":[{\"path\":\"a\",\"size\":\"1\",\"md5\":\"" + new string('a', 32) + "\"}]"), DeltaFailureKind.DamagedDelta },
        { Manifest("\"removed\":[\"/etc/passwd\"]"), DeltaFailureKind.PathOutside },
        { Manifest("\"removed\":[\"a/../../b\"]"), DeltaFailureKind.PathOutside },
        { Manifest("\"removed\":[\"a\\\\b\"]"), DeltaFailureKind.PathOutside },
        { Manifest("\"removed\":[\"a\",\"a\"]"), DeltaFailureKind.DamagedDelta },
        { "{\"format\":\"gameshell-delta\"", DeltaFailureKind.DamagedDelta },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_with_its_cause(string text, DeltaFailureKind kind)
    {
        var e = Assert.Throws<DeltaException>(() => DeltaManifestJson.Read(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(kind, e.Kind);
    }

    [Fact]
    public void A_patch_rebuilds_its_file_and_refuses_another_old_version_or_damage()
    {
        byte[] old = new byte[300_000];
        new Random(1).NextBytes(old);
        byte[] updated = (byte[])old.Clone();
        new Random(2).NextBytes(updated.AsSpan(150_000, 2_000));
        byte[] patch = ZstdPatch.Create(old, updated);
        // Random bytes hardly compress, so a patch this small for 300,000 bytes proves that it
        // draws on the old file and carries little more than the 2,000 new bytes.
        Assert.True(patch.Length < 10_000, $"patch of {patch.Length} bytes");

        using var output = new MemoryStream();
        // Apply writes the rebuilt file to the stream and returns its MD5 in lower-case hex.
        string md5 = ZstdPatch.Apply(old, patch, output, updated.Length);
        Assert.Equal(updated, output.ToArray());
#pragma warning disable CA5351 // MD5 is the digest the version record lists.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(updated)), md5);
#pragma warning restore CA5351

        byte[] otherOld = (byte[])old.Clone();
        // Position 1000 lies outside the replaced range, so the patch relies on the old byte
        // there. The length is unchanged and cannot give the difference away.
        otherOld[1000] ^= 0xFF;
        Assert.Equal(DeltaFailureKind.DamagedDelta, Assert.Throws<DeltaException>(() => ZstdPatch.Apply(otherOld, patch, Stream.Null, updated.Length)).Kind);
        byte[] damaged = (byte[])patch.Clone();
        damaged[damaged.Length / 2] ^= 0x10;
        Assert.Equal(DeltaFailureKind.DamagedDelta, Assert.Throws<DeltaException>(() => ZstdPatch.Apply(old, damaged, Stream.Null, updated.Length)).Kind);
        // Cuts off the last 20 bytes; a shortened patch must be refused, not accepted with
        // whatever it has produced so far.
        Assert.Equal(DeltaFailureKind.DamagedDelta, Assert.Throws<DeltaException>(() => ZstdPatch.Apply(old, patch.AsSpan(..^20), Stream.Null, updated.Length)).Kind);
    }

    // A readable manifest with one of its lists replaced by the member given.
    private static string Manifest(string member)
    {
        var lists = new Dictionary<string, string> { ["files"] = "\"files\":[]", ["patched"] = "\"patched\":[]", ["removed"] = "\"removed\":[]" };
        // Takes the list's name from between the first two quotes: for a member beginning
        // "removed": the second quote is at index 8, and 1..8 gives removed. The member must
        // therefore start with a quote, and a new name would add a member instead of replacing
        // one.
        lists[member[1..member.IndexOf('"', 1)]] = member;
        return "{\"format\":\"gameshell-delta\",\"version\":1,\"archive\":\"A.zip\",\"fromVer\":\"1\",\"toVer\":\"2\",\"fromDigest\":\"x\",\"toDigest\":\"y\","
            + string.Join(',', lists.Values) + "}";
    }
}
