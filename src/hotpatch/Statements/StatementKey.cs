using System.Security.Cryptography;
using System.Text;

namespace GameShell.HotPatch.Statements;

/// <summary>
/// A studio's public key for release statements: ECDSA on the NIST P-256 curve, given as the base64 (or PEM)
/// of its SubjectPublicKeyInfo, which is what <c>openssl pkey -pubout -outform DER | base64</c> prints.
/// Immutable and safe to share between threads (every check imports the key afresh).
/// </summary>
public sealed class StatementKey
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly byte[] _subjectPublicKeyInfo;

    private StatementKey(byte[] subjectPublicKeyInfo)
    {
        _subjectPublicKeyInfo = subjectPublicKeyInfo;
        Id = IdOf(subjectPublicKeyInfo);
    }

    /// <summary>The key's id: the first 8 bytes of SHA-256 of its SubjectPublicKeyInfo, in hexadecimal.</summary>
    public string Id { get; }

    /// <summary>Reads a public key.</summary>
    /// <exception cref="FormatException">Not base64 or PEM, not a public key, or not ECDSA P-256; the message says which.</exception>
    public static StatementKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] der;
        var trimmed = text.Trim();
        if (trimmed.StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            if (!PemEncoding.TryFind(trimmed, out var fields) || trimmed[fields.Label] is not "PUBLIC KEY")
            {
                throw new FormatException("not a PEM \"PUBLIC KEY\"");
            }

            der = Convert.FromBase64String(trimmed[fields.Base64Data].ToString());
        }
        else
        {
            try
            {
                der = Convert.FromBase64String(trimmed);
            }
            catch (FormatException)
            {
                throw new FormatException("not base64 text");
            }
        }

        using var ecdsa = ECDsa.Create();
        try
        {
            ecdsa.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length)
            {
                throw new FormatException($"{der.Length - read} bytes follow the key");
            }
        }
        catch (CryptographicException)
        {
            throw new FormatException($"{der.Length} bytes that are not an ECDSA public key (wrong length or another algorithm)");
        }

        var curve = ecdsa.ExportParameters(false).Curve;
        if (!curve.IsNamed || curve.Oid.Value != P256Oid)
        {
            throw new FormatException($"an ECDSA key on the curve {curve.Oid.FriendlyName ?? curve.Oid.Value ?? "(unnamed)"}, not P-256");
        }

        return new StatementKey(der);
    }

    /// <summary>The id of the key whose SubjectPublicKeyInfo is <paramref name="subjectPublicKeyInfo"/>.</summary>
    public static string IdOf(byte[] subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo).AsSpan(0, 8));

    /// <summary>Whether <paramref name="statement"/>'s signature over its signed body is this key's.</summary>
    public bool Verifies(ReleaseStatement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportSubjectPublicKeyInfo(_subjectPublicKeyInfo, out _);
        return ecdsa.VerifyData(Encoding.UTF8.GetBytes(statement.SignedText), statement.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
