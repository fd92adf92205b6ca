using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VeltoNS;

/// <summary>Compact JSON text (no blanks or line breaks) as the facade sends it to Java.</summary>
internal static class CompactJsonText
{
    public static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        // The text goes to Java, not into a web page: keep non-ASCII texts (Chinese event names) readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Other objects in a dictionary (records) are written as their public fields.</summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
