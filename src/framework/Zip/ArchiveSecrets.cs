using System.Text;
using ICSharpCode.SharpZipLib.Encryption;

namespace Framework.Inner;

/// <summary>The keys one password gives for each cipher an archive may use; never logged.</summary>
internal sealed class ArchiveSecrets
{
    private ArchiveSecrets(byte[] classicKey, byte[] aesPassword)
    {
        ClassicKey = classicKey;
        AesPassword = aesPassword;
    }

    /// <summary>The classic cipher's initial key state (copied by every decryptor).</summary>
    public byte[] ClassicKey { get; }

    /// <summary>The password's UTF-8 bytes, from which each AES entry derives its own keys.</summary>
    public byte[] AesPassword { get; }

    public static ArchiveSecrets? From(string? password, Encoding classicEncoding) =>
        string.IsNullOrEmpty(password) ? null : new(PkzipClassic.GenerateKeys(classicEncoding.GetBytes(password)), Encoding.UTF8.GetBytes(password));
}
