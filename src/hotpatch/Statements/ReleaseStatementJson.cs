using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameShell.HotPatch.Statements;

/// <summary>
/// The one codec of release statements. A statement is a compact JSON object
/// {"signed": body text, "keyId": key id, "signature": base64}; the body is itself a compact JSON object
/// {"type", "channel", "release", "version", "recordSha256", "made", "expires"} kept as text, so the
/// signature covers exact bytes and no reader has to re-serialise anything to check it.
/// </summary>
public static class ReleaseStatementJson
{
    /// <summary>The body's "type"; anything else is not a release statement.</summary>
    public const string Type = "gameshell-release-statement";

    /// <summary>Bytes of an IEEE P1363 ECDSA P-256 signature (r then s).</summary>
    public const int SignatureBytes = 64;

    /// <summary>Largest statement text read; a real one is about 400 bytes.</summary>
    public const int MaxTextLength = 8 * 1024;

    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>SHA-256 of <paramref name="recordText"/> in UTF-8 as 64 lower-case hexadecimal digits.</summary>
    public static string RecordDigest(string recordText) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recordText)));

    /// <summary>The body text to sign.</summary>
    public static string WriteBody(string channel, string release, long version, string recordSha256, long made, long expires) =>
        WriteObject(w =>
        {
            w.WriteString("type", Type);
            w.WriteString("channel", channel);
            w.WriteString("release", release);
            w.WriteNumber("version", version);
            w.WriteString("recordSha256", recordSha256);
            w.WriteNumber("made", made);
            w.WriteNumber("expires", expires);
        });

    /// <summary>The statement text: the signed body, the key id and the signature.</summary>
    public static string Write(string body, string keyId, byte[] signature) =>
        WriteObject(w =>
        {
            w.WriteString("signed", body);
            w.WriteString("keyId", keyId);
            w.WriteString("signature", Convert.ToBase64String(signature));
        });

    /// <summary>Reads a statement text. Checks its form only; the signature is checked by <see cref="StatementKey.Verifies"/>.</summary>
    /// <param name="text">The statement text.</param>
    /// <param name="statement">The statement read, when the result is true.</param>
    /// <param name="problem">Why it could not be read, when the result is false.</param>
    public static bool TryRead(string? text, out ReleaseStatement? statement, out string problem)
    {
        statement = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "no statement";
            return false;
        }

        if (text.Length > MaxTextLength)
        {
            problem = $"the statement is longer than {MaxTextLength} characters";
            return false;
        }

        try
        {
            using var outer = JsonDocument.Parse(text);
            var root = outer.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the statement is not a JSON object";
                return false;
            }

            if (!Text(root, "signed", out var signed) || !Text(root, "keyId", out var keyId) || !Text(root, "signature", out var signatureText))
            {
                problem = "the statement lacks one of the texts \"signed\", \"keyId\", \"signature\"";
                return false;
            }

            byte[] signature;
            try
            {
                signature = Convert.FromBase64String(signatureText);
            }
            catch (FormatException)
            {
                problem = "the signature is not base64";
                return false;
            }

            if (signature.Length != SignatureBytes)
            {
                problem = $"the signature is {signature.Length} bytes, not {SignatureBytes} (truncated or not ECDSA P-256)";
                return false;
            }

            using var inner = JsonDocument.Parse(signed);
            var body = inner.RootElement;
            if (body.ValueKind != JsonValueKind.Object)
            {
                problem = "the signed body is not a JSON object";
                return false;
            }

            if (!Text(body, "type", out var type) || type != Type)
            {
                problem = "the signed body is not a release statement";
                return false;
            }

            if (!Text(body, "channel", out var channel) || !Text(body, "release", out var release) || !Text(body, "recordSha256", out var digest)
                || !Whole(body, "version", out var version) || !Whole(body, "made", out var made) || !Whole(body, "expires", out var expires))
            {
                problem = "the signed body lacks one of \"channel\", \"release\", \"version\", \"recordSha256\", \"made\", \"expires\" or has one of the wrong kind";
                return false;
            }

            if (version < 1 || digest.Length != 64 || !digest.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')) || expires <= made)
            {
                problem = "the signed body has a version below 1, a digest that is not 64 lower-case hexadecimal digits, or an expiry not after its making";
                return false;
            }

            statement = new ReleaseStatement
            {
                Channel = channel,
                Release = release,
                Version = version,
                RecordSha256 = digest,
                Made = made,
                Expires = expires,
                SignedText = signed,
                KeyId = keyId,
                Signature = signature,
            };
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = "the statement is not valid JSON (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>A time of a statement as an ISO 8601 UTC text, for messages.</summary>
    public static string TimeText(long seconds) =>
        DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, -62135596800L, 253402300799L)).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static bool Text(JsonElement obj, string name, out string value)
    {
        value = string.Empty;
        if (obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString()!;
            return true;
        }

        return false;
    }

    private static bool Whole(JsonElement obj, string name, out long value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    private static string WriteObject(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
