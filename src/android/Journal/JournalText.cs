using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bramble.Android;

internal static class JournalText
{
    private static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A JSON string literal (readable: non-ASCII letters are kept).</summary>
    public static string Quote(string s) => JsonSerializer.Serialize(s, s_options);
}
