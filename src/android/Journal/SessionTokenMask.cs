using System.Text.RegularExpressions;

namespace Bramble.Android;

/// <summary>Hides the value of "sessionToken" members in JSON text that is printed or written to a file.</summary>
internal static partial class SessionTokenMask
{
    public const string Mask = "***";

    public static string Apply(string text) => text.Contains("sessionToken", StringComparison.Ordinal)
        ? Member().Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\"")
        : text;

    [GeneratedRegex("(\"sessionToken\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex Member();
}
