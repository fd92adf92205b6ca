using Bramble.Logging;

namespace VeltoNS;

// Turning Java text results back into facade values.
public partial class VeltoAndroid
{
    // Records read with the receiver's record mapping; an absent or empty text is no record. Text the mapping
    // cannot read is no record either, logged with the operation so a broken answer is not silent.
    private static T? ReadRecord<T>(string? text, string operation)
        where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (!RecordMapper.TryDecode<T>(text, out var record, out var error))
        {
            Log.Error($"static VeltoAndroid {operation}: the native SDK's answer is not a {typeof(T).Name}: {error}");
            return null;
        }

        return record;
    }

    // Maps text→any: absent text is an empty map, unreadable text no map, any other JSON kind a type error.
    private static Dictionary<string, object?>? ReadMap(string? text, string operation)
    {
        if (text is null)
        {
            return [];
        }

        if (!JsonValueReader.TryRead(text, out var value, out _))
        {
            return null;
        }

        return value as Dictionary<string, object?>
            ?? throw new InvalidCastException(
                $"{operation}: the native SDK answered with JSON {JsonValueReader.KindOf(value)}, not an object.");
    }

    // The access token's JSON carries the session token; it never reaches the log in clear.
    private static string MaskSessionToken(string? text) => text is null ? string.Empty : SessionTokenMask.Apply(text);
}
