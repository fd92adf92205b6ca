using System.Collections;

namespace VeltoNS;

/// <summary>
/// Maps JSON objects onto plain records: members are matched to field names exactly (case matters), members
/// the record does not name are ignored, fields without a member keep their default (no text, 0, an
/// all-default nested record, an empty list), enumerations are read from JSON integers. A value of the wrong
/// kind fails the whole mapping; error texts name the member and the kinds but never quote payload values.
/// </summary>
public static class RecordMapper
{
    /// <summary>Decodes the JSON text of one record.</summary>
    /// <param name="text">The JSON text; empty or absent text yields no record and is not a failure.</param>
    /// <param name="record">The record, or null for empty text or on failure.</param>
    /// <param name="error">Why decoding failed; null on success.</param>
    /// <returns>False when the text is not valid JSON, not an object, or holds a member of the wrong kind.</returns>
    public static bool TryDecode<T>(string? text, out T? record, out string? error)
        where T : class
    {
        record = null;
        if (string.IsNullOrEmpty(text))
        {
            error = null;
            return true;
        }

        if (!JsonValueReader.TryRead(text, out var value, out error))
        {
            return false;
        }

        return TryFromValue(value, out record, out error);
    }

    /// <summary>Maps a generic value (a JSON object read by <see cref="JsonValueReader"/>) onto a record.</summary>
    public static bool TryFromValue<T>(object? value, out T? record, out string? error)
        where T : class
    {
        record = null;
        if (value is not Dictionary<string, object?> map)
        {
            error = "expected the JSON object of a " + typeof(T).Name + ", got " + JsonValueReader.KindOf(value);
            return false;
        }

        if (!TryMap(RecordShape<T>.Value, map, string.Empty, out var built, out error))
        {
            return false;
        }

        record = (T)built;
        return true;
    }

    /// <summary>A record of <typeparamref name="T"/> with every field at its mapping default.</summary>
    public static T CreateDefault<T>()
        where T : class => (T)RecordShape<T>.Value.CreateDefault();

    private static bool TryMap(RecordShape shape, Dictionary<string, object?> map, string path, out object record, out string? error)
    {
        record = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(shape.Type);
        foreach (var field in shape.Fields)
        {
            if (!map.TryGetValue(field.Name, out var value))
            {
                field.SetDefault(record);
                continue;
            }

            if (!TryConvert(field, value, path + field.Name, out var converted, out error))
            {
                return false;
            }

            field.Info.SetValue(record, converted);
        }

        error = null;
        return true;
    }

    private static bool TryConvert(RecordField field, object? value, string path, out object? converted, out string? error)
    {
        converted = null;
        error = null;
        switch (field.Kind)
        {
            case FieldKind.Text:
                if (value is null or string)
                {
                    converted = value;
                    return true;
                }

                break;
            case FieldKind.Int32:
            case FieldKind.Enumeration:
                if (TryWhole(value, out var whole))
                {
                    if (whole is < int.MinValue or > int.MaxValue)
                    {
                        error = "member '" + path + "' is outside the 32-bit integer range";
                        return false;
                    }

                    converted = field.Kind == FieldKind.Int32 ? (int)whole : Enum.ToObject(field.Info.FieldType, (int)whole);
                    return true;
                }

                break;
            case FieldKind.Int64:
                if (TryWhole(value, out var wide))
                {
                    converted = wide;
                    return true;
                }

                break;
            case FieldKind.Boolean:
                if (value is bool)
                {
                    converted = value;
                    return true;
                }

                break;
            case FieldKind.Record:
                if (value is null)
                {
                    return true;
                }

                if (value is Dictionary<string, object?> nested)
                {
                    if (!TryMap(field.Nested!, nested, path + ".", out var built, out error))
                    {
                        return false;
                    }

                    converted = built;
                    return true;
                }

                break;
            case FieldKind.RecordList:
                if (value is null)
                {
                    return true;
                }

                if (value is List<object?> items)
                {
                    var list = (IList)Activator.CreateInstance(field.Info.FieldType)!;
                    for (var i = 0; i < items.Count; i++)
                    {
                        var elementPath = path + "[" + i + "]";
                        if (items[i] is not Dictionary<string, object?> element)
                        {
                            error = "element '" + elementPath + "' must be an object, not " + JsonValueReader.KindOf(items[i]);
                            return false;
                        }

                        if (!TryMap(field.Nested!, element, elementPath + ".", out var built, out error))
                        {
                            return false;
                        }

                        list.Add(built);
                    }

                    converted = list;
                    return true;
                }

                break;
        }

        error = "member '" + path + "' must be " + Expected(field.Kind) + ", not " + JsonValueReader.KindOf(value);
        return false;
    }

    /// <summary>
    /// A JSON integer, or a number without a fraction that a double holds exactly (5.0, 1e3): senders that
    /// pass numbers through doubles write integers that way.
    /// </summary>
    internal static bool TryWhole(object? value, out long whole)
    {
        const double exactLimit = 9007199254740992d;
        switch (value)
        {
            case long integer:
                whole = integer;
                return true;
            case double number when Math.Floor(number) == number && Math.Abs(number) <= exactLimit:
                whole = (long)number;
                return true;
            default:
                whole = 0;
                return false;
        }
    }

    private static string Expected(FieldKind kind) => kind switch
    {
        FieldKind.Text => "text or null",
        FieldKind.Int32 or FieldKind.Enumeration => "a 32-bit integer",
        FieldKind.Int64 => "an integer",
        FieldKind.Boolean => "a boolean",
        FieldKind.Record => "an object or null",
        _ => "an array or null",
    };
}
