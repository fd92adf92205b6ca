using System.Text;
using System.Text.Json;

namespace VeltoNS;

/// <summary>
/// Reads JSON text into generic values: objects become <see cref="Dictionary{TKey,TValue}"/> of text keys
/// (members in order; a repeated member keeps its first position and its last value), arrays
/// <see cref="List{T}"/>, integers <see cref="long"/>, other numbers <see cref="double"/>, true/false
/// <see cref="bool"/>, strings <see cref="string"/> and null a null reference.
/// </summary>
public static class JsonValueReader
{
    /// <summary>Deepest nesting of arrays and objects accepted; deeper text is refused, not read.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Reads <paramref name="text"/> as one JSON value.</summary>
    /// <param name="text">The JSON text; empty or absent text cannot be read.</param>
    /// <param name="value">The value read (null for JSON null or on failure).</param>
    /// <param name="error">Why the text could not be read, without quoting it; null on success.</param>
    /// <returns>Whether the text held exactly one valid JSON value.</returns>
    public static bool TryRead(string? text, out object? value, out string? error)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the payload is empty";
            return false;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read())
            {
                error = "the payload holds no JSON value";
                return false;
            }

            value = ReadValue(ref reader);

            // A second value after the first one is refused by the reader itself.
            reader.Read();
            error = null;
            return true;
        }
        catch (JsonException ex)
        {
            value = null;
            error = "the payload is not valid JSON (" + Describe(ex) + ")";
            return false;
        }
        catch (InvalidOperationException)
        {
            // Thrown for strings whose escapes do not form valid UTF-16 text.
            value = null;
            error = "the payload holds a string that is not valid text";
            return false;
        }
    }

    /// <summary>The JSON kind of a generic value, as error texts name it.</summary>
    public static string KindOf(object? value) => value switch
    {
        null => "null",
        string => "text",
        long => "an integer",
        double => "a number",
        bool => "a boolean",
        Dictionary<string, object?> => "an object",
        List<object?> => "an array",
        _ => value.GetType().Name,
    };

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    map[key] = ReadValue(ref reader);
                }

                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader));
                }

                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var whole))
                {
                    return whole;
                }

                if (reader.TryGetDouble(out var number) && double.IsFinite(number))
                {
                    return number;
                }

                throw new JsonException("a number is too large");
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException("unexpected " + reader.TokenType);
        }
    }

    private static string Describe(JsonException ex)
    {
        // The reader's own message quotes payload characters; only the position is kept.
        return ex.BytePositionInLine is { } position
            ? "at line " + (ex.LineNumber + 1) + ", byte " + position
            : ex.Message;
    }
}
