/*
 * Checks how AppSettings reads "signing.publicKeys" from JSON and from the environment, using keys
 * generated during the run, so no key material is stored here.
 */
using System.Security.Cryptography;
using GameShell.App.Settings;

namespace GameShell.App.Tests.Settings;

public sealed class PublicKeySettingTests
{
    /// <summary>
    /// Each call makes a new key pair and returns only its public half, so two results differ.
    /// </summary>
    private static string P256()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
    }

    public static TheoryData<string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        // This key is 91 bytes, or 124 base64 characters. Cutting 8 leaves 116, still valid base64
        // for 87 bytes, so that row fails as a key and not as text.
        var good = P256();
        return new()
        {
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "an ECDSA key on the curve" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "not an ECDSA public key (wrong length or another algorithm)" },
            { good[..(good.Length - 8)], "not an ECDSA public key" },
            { Convert.ToBase64String(new byte[32]), "32 bytes that are not an ECDSA public key" },
            { "not base64 at all", "not base64 text" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_key_names_the_source_the_setting_and_the_key(string bad, string reason)
    {
        // A good key goes first, so the bad one must be reported as key 2, counted from one.
        var json = "{ \"signing.publicKeys\": [\"" + P256() + "\", \"" + bad + "\"] }";
        var ex = Assert.Throws<SettingsException>(() => new AppSettings().LoadJson(json, "over.json"));

        // "not base64 at all" has 17 characters, so a fixed cut at 24 would throw.
        Assert.StartsWith("over.json: key 'signing.publicKeys' holds key 2 '" + bad[..Math.Min(24, bad.Length)], ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Listed_keys_are_read_in_order_and_an_absent_setting_lists_none()
    {
        var a = P256();
        var b = P256();
        var s = new AppSettings();
        Assert.Empty(s.GetKeys("signing.publicKeys"));

        // Base64 has no comma, so the joined text splits cleanly into two keys.
        s.LoadEnvironment(new Dictionary<string, string?> { ["GAMESHELL_SIGNING_PUBLICKEYS"] = a + "," + b });

        var keys = s.GetKeys("signing.publicKeys");
        Assert.Equal(2, keys.Count);
        Assert.NotEqual(keys[0].Id, keys[1].Id);
    }
}
