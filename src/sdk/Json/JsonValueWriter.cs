/*
 * Turns a tree of generic values into JSON text by walking it recursively. Write owns the buffer
 * and the Utf8JsonWriter, and hands the root to WriteValue, which picks a JSON form by runtime
 * type and calls itself for members and elements. A value without a JSON form raises an
 * ArgumentException, so the caller gets no partial text. RecordJsonText shares the options held
 * here, and JsonValueText falls back to Write for objects and arrays.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VeltoNS;

/// <summary>
/// Writes generic values (as <see cref="JsonValueReader"/> produces them, plus the other .NET number kinds)
/// back to compact JSON text: no blanks or line breaks, members in map order.
/// </summary>
public static class JsonValueWriter
{
    // Non-ASCII text (Chinese names, for example) stays readable in logs; quotes and control
    // characters are still escaped, so the output is always valid JSON.
    internal static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>The compact JSON text of <paramref name="value"/>.</summary>
    /// <exception cref="ArgumentException">The value holds something without a JSON form (a non-finite number, an unknown object).</exception>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes, so the buffer may be read only after
        // this block.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            WriteValue(writer, value, 0);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Case order matters: a string is also an IEnumerable and a dictionary is also a sequence of
    /// pairs, so the narrower cases must precede the general ones.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        // The root has depth 0, so with MaxDepth 64 a value at depth 128 is still written and one
        // at 129 is refused. This leaves room for wrapping what the reader accepted, and ends the
        // recursion on a map or list that contains itself.
        if (depth > JsonValueReader.MaxDepth * 2)
        {
            throw new ArgumentException("The value is nested too deeply to write as JSON.", nameof(value));
        }

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case long whole:
                writer.WriteNumberValue(whole);
                break;
            case int whole:
                writer.WriteNumberValue(whole);
                break;
            case short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Kept apart from the widened kinds above because values over long.MaxValue do not fit
            // an Int64.
            case ulong whole:
                writer.WriteNumberValue(whole);
                break;
            // A whole double loses its fraction: 5.0 is written as 5, which JsonValueReader reads
            // back as a long.
            case double number:
                RequireFinite(number);
                writer.WriteNumberValue(number);
                break;
            // Written as a float, not widened, so 0.1f gives 0.1 and not 0.10000000149011612.
            case float number:
                RequireFinite(number);
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case Enum member:
                writer.WriteNumberValue(Convert.ToInt64(member, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    // Keys need not be strings: an integer key 5 becomes the name "5".
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(writer, entry.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            // Catches maps that offer only the generic interface, which would otherwise be written
            // as arrays.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                writer.WriteStartObject();
                foreach (var pair in pairs)
                {
                    writer.WritePropertyName(pair.Key);
                    WriteValue(writer, pair.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    WriteValue(writer, item, depth + 1);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException("A " + value.GetType().FullName + " has no generic JSON form.", nameof(value));
        }
    }

    private static void RequireFinite(double number)
    {
        if (!double.IsFinite(number))
        {
            throw new ArgumentException("JSON has no form for " + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", nameof(number));
        }
    }
}
