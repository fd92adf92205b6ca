using System.Globalization;

namespace VeltoNS;

/// <summary>The text form of a generic JSON value, as the receiver's text conversions use it.</summary>
public static class JsonValueText
{
    /// <summary>
    /// A string is itself, a number its invariant decimal form, a boolean "True" or "False", an object or array
    /// its compact JSON text and null has no text form (null).
    /// </summary>
    public static string? Of(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "True" : "False",
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        IFormattable other => other.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonValueWriter.Write(value),
    };
}
