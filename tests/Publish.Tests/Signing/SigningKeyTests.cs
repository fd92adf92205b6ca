/*
 * Checks where SigningKey takes its private key from, which encodings it reads and how it refuses
 * bad input. Load gets an optional file path and a lookup function, so the tests stand in for
 * environment variables without touching the real ones; FromText gets key text and the name of its
 * source. Refusals are ContentRefusedExceptions that name the source but must not repeat the key.
 * Key files lie in a temporary folder made per test and deleted in Dispose.
 */
using System.Security.Cryptography;
using GameShell.Publish.Packing;
using GameShell.Publish.Signing;

namespace GameShell.Publish.Tests.Signing;

public sealed class SigningKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("signing-key-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_key_comes_from_the_file_option_then_the_file_variable_then_the_key_variable()
    {
        // Three different keys, one per source, let the public key reveal which source was used.
        // They also cover three encodings: PKCS#8 PEM, EC private key PEM, and bare base64 of
        // PKCS#8.
        using var a = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var b = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var c = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var fileA = Path.Combine(_folder, "a.pem");
        var fileB = Path.Combine(_folder, "b.pem");
        File.WriteAllText(fileA, a.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(fileB, b.ExportECPrivateKeyPem());
        var env = new Dictionary<string, string?>
        {
            [SigningKey.KeyFileVariable] = fileB,
            [SigningKey.KeyVariable] = Convert.ToBase64String(c.ExportPkcs8PrivateKey()),
        };

        // Both variables are set at this point, so the option has to win over them. Sources are
        // then taken away one at a time to let the next one show.
        using var fromOption = SigningKey.Load(fileA, n => env.GetValueOrDefault(n));
        using var fromFileVariable = SigningKey.Load(null, n => env.GetValueOrDefault(n));
        env.Remove(SigningKey.KeyFileVariable);
        using var fromKeyVariable = SigningKey.Load(null, n => env.GetValueOrDefault(n));
        env.Clear();

        Assert.Equal(Convert.ToBase64String(a.ExportSubjectPublicKeyInfo()), fromOption!.PublicKey);
        Assert.Equal(Convert.ToBase64String(b.ExportSubjectPublicKeyInfo()), fromFileVariable!.PublicKey);
        Assert.Equal(Convert.ToBase64String(c.ExportSubjectPublicKeyInfo()), fromKeyVariable!.PublicKey);
        // Having no source at all is not an error: Load returns null, and the caller decides
        // whether a key is needed.
        Assert.Null(SigningKey.Load(null, n => env.GetValueOrDefault(n)));
        Assert.DoesNotContain(a.ExportPkcs8PrivateKeyPem().Split('\n')[1], fromOption.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, the key text and a piece of the expected reason. The P-384 key has
    /// its own reason because it is a proper EC private key on another curve.
    /// </summary>
    public static TheoryData<string, string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = p256.ExportPkcs8PrivateKeyPem();
        return new()
        {
            { "P-384 key", p384.ExportPkcs8PrivateKeyPem(), "not on the P-256 curve" },
            { "RSA key", rsa.ExportPkcs8PrivateKeyPem(), "not an ECDSA P-256 private key" },
            { "public key only", p256.ExportSubjectPublicKeyInfoPem(), "not an ECDSA P-256 private key" },
            { "truncated PEM", pem[..(pem.Length / 2)], "not an ECDSA P-256 private key" },
            { "not base64", "MIGH!!secret-looking-text", "not an ECDSA P-256 private key" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_key_is_refused_naming_where_it_came_from_and_never_quoting_it(string what, string text, string reason)
    {
        var ex = Assert.Throws<ContentRefusedException>(() => SigningKey.FromText(text, "environment variable " + SigningKey.KeyVariable));
        Assert.Contains("environment variable GAMESHELL_SIGNING_KEY", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // Picks the first long line that is not a PEM header or footer, falling back to the whole
        // text. Comparing just its first 20 characters also catches a message that quotes the key
        // in part.
        var secretLine = text.Split('\n').FirstOrDefault(l => l.Length > 20 && !l.StartsWith("-----", StringComparison.Ordinal)) ?? text;
        Assert.DoesNotContain(secretLine[..Math.Min(20, secretLine.Length)], ex.Message, StringComparison.Ordinal);
        // The label serves only to tell the cases apart, and this line keeps the parameter in use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void An_unreadable_key_file_is_refused_with_its_path()
    {
        var missing = Path.Combine(_folder, "missing.pem");
        // The lookup yields nothing, so the path is the only source. Assert.Throws wants the exact
        // type, so a plain file-not-found exception would fail here.
        var ex = Assert.Throws<ContentRefusedException>(() => SigningKey.Load(missing, _ => null));
        Assert.Contains(missing, ex.Message, StringComparison.Ordinal);
    }
}
