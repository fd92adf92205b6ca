using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace VeltoNS;

/// <summary>
/// The compact JSON text of a record: no blanks or line breaks, members in field order, text fields without
/// text written as empty strings, nested records with all of their fields (an absent one as all-default),
/// lists as arrays (an absent one as an empty array), enumerations as integers.
/// </summary>
public static class RecordJsonText
{
    /// <summary>The compact JSON text of <paramref name="record"/>.</summary>
    public static string Of<T>(T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, JsonValueWriter.Options))
        {
            WriteRecord(writer, RecordShape<T>.Value, record);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRecord(Utf8JsonWriter writer, RecordShape shape, object? record)
    {
        writer.WriteStartObject();
        foreach (var field in shape.Fields)
        {
            writer.WritePropertyName(field.Name);
            var value = record is null ? null : field.Info.GetValue(record);
            switch (field.Kind)
            {
                case FieldKind.Text:
                    writer.WriteStringValue((string?)value ?? string.Empty);
                    break;
                case FieldKind.Int32:
                    writer.WriteNumberValue((int)(value ?? 0));
                    break;
                case FieldKind.Enumeration:
                    writer.WriteNumberValue(value is null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case FieldKind.Int64:
                    writer.WriteNumberValue((long)(value ?? 0L));
                    break;
                case FieldKind.Boolean:
                    writer.WriteBooleanValue(value is true);
                    break;
                case FieldKind.Record:
                    WriteRecord(writer, field.Nested!, value);
                    break;
                case FieldKind.RecordList:
                    writer.WriteStartArray();
                    if (value is IEnumerable items)
                    {
                        foreach (var item in items)
                        {
                            WriteRecord(writer, field.Nested!, item);
                        }
                    }

                    writer.WriteEndArray();
                    break;
            }
        }

        writer.WriteEndObject();
    }
}
