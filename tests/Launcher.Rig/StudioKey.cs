using System.Security.Cryptography;
using GameShell.HotPatch.Statements;
using GameShell.Publish.Signing;

namespace GameShell.Launcher.Tests.Signing;

/// <summary>A studio's signing key made for one test: its private PEM text, the packer's key and the device's public key.</summary>
internal sealed class StudioKey : IDisposable
{
    public StudioKey()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Pem = ecdsa.ExportPkcs8PrivateKeyPem();
        PrivateScalar = ecdsa.ExportParameters(true).D!;
        Signing = SigningKey.FromText(Pem, "test key");
        Public = StatementKey.Parse(Signing.PublicKey);
    }

    public string Pem { get; }

    public byte[] PrivateScalar { get; }

    public SigningKey Signing { get; }

    public StatementKey Public { get; }

    /// <summary>Texts that would betray the private key if found anywhere: the PEM body and the scalar in base64 and hexadecimal.</summary>
    public IEnumerable<string> Secrets()
    {
        var body = string.Concat(Pem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal))).Trim();
        yield return body[..40];
        yield return body[^40..];
        yield return Convert.ToBase64String(PrivateScalar);
        yield return Convert.ToHexStringLower(PrivateScalar);
        yield return Convert.ToHexString(PrivateScalar);
    }

    public void Dispose() => Signing.Dispose();
}
