using System.Text.RegularExpressions;

namespace VeltoNS;

// Turning Java text results back into facade values.
public partial class VeltoAndroid
{
    private const string SessionTokenMask = "******";

    // Records read with the receiver's record mapping; an absent or empty text is no record.
    private static T? ReadRecord<T>(string? text)
        where T : class =>
        string.IsNullOrEmpty(text) ? null : PendingJson.ReadRecord<T>(text);

    // Maps text→any: absent text is an empty map, unreadable text no map, any other JSON kind a type error.
    private static Dictionary<string, object>? ReadMap(string? text, string operation)
    {
        if (text is null)
        {
            return [];
        }

        var value = PendingJson.ReadGeneric(text);
        return value switch
        {
            null => null,
            Dictionary<string, object> map => map,
            _ => throw new InvalidCastException(
                $"{operation}: the native SDK returned JSON of kind {value.GetType().Name}, not an object."),
        };
    }

    // The access token's JSON carries the session token; it never goes into the log in clear.
    private static string MaskSessionToken(string? text) =>
        text is null ? string.Empty : SessionTokenMember().Replace(text, "${name}\"" + SessionTokenMask + "\"");

    [GeneratedRegex("(?<name>\"sessionToken\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex SessionTokenMember();
}
