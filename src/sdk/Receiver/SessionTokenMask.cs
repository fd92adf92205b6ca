using System.Text.RegularExpressions;

namespace VeltoNS;

/// <summary>
/// Hides session tokens in text that is about to be logged. JSON text is read and every member whose name
/// contains "sessionToken" (any case, at any depth, also inside strings that hold JSON text themselves) has its
/// value replaced. Text that cannot be read is cut after the first thing that looks like the member's name.
/// </summary>
internal static partial class SessionTokenMask
{
    public const string Mask = "***";

    private const string Key = "sessionToken";

    // JSON text nested in strings deeper than this is treated as unreadable text.
    private const int MaxNestedText = 8;

    public static string Apply(string text) => Apply(text, 0);

    private static string Apply(string text, int nesting)
    {
        if (text.Length == 0)
        {
            return text;
        }

        if (nesting <= MaxNestedText && JsonValueReader.TryRead(text, out var value, out _))
        {
            var changed = false;
            var masked = MaskValue(value, nesting, ref changed);
            return changed ? JsonValueWriter.Write(masked) : text;
        }

        return MaskUnreadable(text);
    }

    private static object? MaskValue(object? value, int nesting, ref bool changed)
    {
        switch (value)
        {
            case Dictionary<string, object?> map:
                foreach (var key in map.Keys.ToArray())
                {
                    if (key.Contains(Key, StringComparison.OrdinalIgnoreCase))
                    {
                        map[key] = Mask;
                        changed = true;
                    }
                    else
                    {
                        map[key] = MaskValue(map[key], nesting, ref changed);
                    }
                }

                return map;
            case List<object?> list:
                for (var i = 0; i < list.Count; i++)
                {
                    list[i] = MaskValue(list[i], nesting, ref changed);
                }

                return list;
            case string text:
                var trimmed = text.AsSpan().TrimStart();
                string result;
                if (trimmed.Length > 0 && trimmed[0] is '{' or '[')
                {
                    result = Apply(text, nesting + 1);
                }
                else
                {
                    result = MaskUnreadable(text);
                }

                if (!string.Equals(result, text, StringComparison.Ordinal))
                {
                    changed = true;
                }

                return result;
            default:
                return value;
        }
    }

    private static string MaskUnreadable(string text)
    {
        // Undo unicode escapes (at any escaping level) and drop backslashes, so an escaped or nested name is found.
        var probe = UnicodeEscape().Replace(text, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        probe = probe.Replace("\\", string.Empty, StringComparison.Ordinal);
        var at = probe.IndexOf(Key, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
        {
            return text;
        }

        return probe[..(at + Key.Length)] + " " + Mask + " (rest of the text hidden)";
    }

    [GeneratedRegex(@"\\+u([0-9a-fA-F]{4})")]
    private static partial Regex UnicodeEscape();
}
