using System.Security.Cryptography;
using System.Text;
using GameShell.HotPatch.Statements;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;

namespace GameShell.Publish.Signing;

/// <summary>
/// The studio's private signing key (ECDSA P-256), read from a file or an environment variable, never from the
/// command line. It is held only in memory by this object: nothing prints, logs or writes it; messages name
/// where it came from and its public key id, never its text.
/// </summary>
public sealed class SigningKey : IDisposable
{
    /// <summary>Environment variable holding the key itself (PEM, or base64 of PKCS#8).</summary>
    public const string KeyVariable = "GAMESHELL_SIGNING_KEY";

    /// <summary>Environment variable naming a file that holds the key.</summary>
    public const string KeyFileVariable = "GAMESHELL_SIGNING_KEY_FILE";

    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly ECDsa _ecdsa;

    private SigningKey(ECDsa ecdsa)
    {
        _ecdsa = ecdsa;
        var spki = ecdsa.ExportSubjectPublicKeyInfo();
        PublicKey = Convert.ToBase64String(spki);
        Id = StatementKey.IdOf(spki);
    }

    /// <summary>The public key as devices list it: base64 of its SubjectPublicKeyInfo.</summary>
    public string PublicKey { get; }

    /// <summary>The key id statements carry.</summary>
    public string Id { get; }

    /// <summary>
    /// The key from <paramref name="file"/> (an option's value: a path, not the key), else from the file named by
    /// <see cref="KeyFileVariable"/>, else from <see cref="KeyVariable"/>; null when none is given.
    /// </summary>
    /// <exception cref="ContentRefusedException">The file cannot be read or the text is not an ECDSA P-256 private key.</exception>
    public static SigningKey? Load(string? file, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        file ??= environment(KeyFileVariable);
        if (!string.IsNullOrEmpty(file))
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ContentRefusedException($"signing key file {file} cannot be read: {e.Message}", e) { ExitCode = PublishExitCodes.BadCredentials };
            }

            return FromText(text, "signing key file " + file);
        }

        var value = environment(KeyVariable);
        return string.IsNullOrEmpty(value) ? null : FromText(value, "environment variable " + KeyVariable);
    }

    /// <summary>Reads a PEM ("PRIVATE KEY" or "EC PRIVATE KEY") or base64 PKCS#8 private key.</summary>
    /// <exception cref="ContentRefusedException">Not such a key; the message names <paramref name="source"/>, not the text.</exception>
    public static SigningKey FromText(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var ecdsa = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----BEGIN", StringComparison.Ordinal))
            {
                ecdsa.ImportFromPem(trimmed);
            }
            else
            {
                ecdsa.ImportPkcs8PrivateKey(Convert.FromBase64String(trimmed), out _);
            }

            // A public key imports too; only a key that can sign is a signing key.
            var curve = ecdsa.ExportParameters(includePrivateParameters: true).Curve;
            if (!curve.IsNamed || curve.Oid.Value != P256Oid)
            {
                throw new ContentRefusedException($"{source}: the key is not on the P-256 curve") { ExitCode = PublishExitCodes.BadCredentials };
            }

            return new SigningKey(ecdsa);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            ecdsa.Dispose();
            // The library's message may quote the input; only the kind of fault is passed on.
            throw new ContentRefusedException($"{source}: not an ECDSA P-256 private key (PEM or base64 PKCS#8) ({e.GetType().Name})") { ExitCode = PublishExitCodes.BadCredentials };
        }
        catch (ContentRefusedException)
        {
            ecdsa.Dispose();
            throw;
        }
    }

    /// <summary>The signature of <paramref name="body"/>'s UTF-8 bytes: r and s of 32 bytes each.</summary>
    public byte[] Sign(string body) =>
        _ecdsa.SignData(Encoding.UTF8.GetBytes(body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Names the key by its id only.</summary>
    public override string ToString() => "signing key " + Id;

    /// <inheritdoc/>
    public void Dispose() => _ecdsa.Dispose();
}
