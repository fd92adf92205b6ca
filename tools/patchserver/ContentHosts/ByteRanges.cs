using System.Globalization;

namespace GameShell.PatchServer.ContentHosts;

/// <summary>
/// Parses "Range: bytes=..." as RFC 9110 defines it: a comma-separated set of "first-last", "first-" and
/// "-suffix" specs, optional blanks around commas, the unit case-insensitive. Unsatisfiable specs are dropped;
/// overlapping or adjacent ones are merged (section 14.2 allows it), in ascending order.
/// </summary>
public static class ByteRanges
{
    /// <summary>Most separate ranges answered; a longer set is answered with the whole file.</summary>
    public const int MaxRanges = 16;

    // Far more specs than any client sends; parsing stops there so a huge header costs little.
    private const int MaxSpecs = 256;

    /// <summary>Reads <paramref name="header"/> for a file of <paramref name="length"/> bytes.</summary>
    /// <param name="header">The "Range" header's value.</param>
    /// <param name="length">The file's length.</param>
    /// <param name="ranges">The merged ranges as inclusive (first, last) pairs when <see cref="RangeOutcome.Partial"/>.</param>
    public static RangeOutcome Parse(string header, long length, out IReadOnlyList<(long First, long Last)> ranges)
    {
        ranges = [];
        int equals = header.IndexOf('=', StringComparison.Ordinal);
        if (equals < 0)
        {
            return RangeOutcome.Unsatisfiable;
        }
        string unit = header[..equals].Trim(' ', '\t');
        if (!unit.Equals("bytes", StringComparison.OrdinalIgnoreCase))
        {
            // A unit the server does not know is ignored, not refused.
            return IsToken(unit) ? RangeOutcome.Whole : RangeOutcome.Unsatisfiable;
        }
        var wanted = new List<(long First, long Last)>();
        int specs = 0;
        foreach (string part in header[(equals + 1)..].Split(','))
        {
            string spec = part.Trim(' ', '\t');
            if (spec.Length == 0)
            {
                continue; // the list syntax allows empty elements
            }
            if (++specs > MaxSpecs)
            {
                return RangeOutcome.Whole;
            }
            if (!TryParseSpec(spec, out long? first, out long? last))
            {
                return RangeOutcome.Unsatisfiable;
            }
            if (first is { } from)
            {
                if (from < length)
                {
                    wanted.Add((from, Math.Min(last ?? long.MaxValue, length - 1)));
                }
            }
            else if (last is > 0 and var suffix && length > 0)
            {
                wanted.Add((Math.Max(0, length - suffix), length - 1));
            }
        }
        if (specs == 0)
        {
            return RangeOutcome.Unsatisfiable;
        }
        if (wanted.Count == 0)
        {
            return RangeOutcome.Unsatisfiable;
        }
        var merged = Merge(wanted);
        if (merged.Count > MaxRanges)
        {
            return RangeOutcome.Whole;
        }
        ranges = merged;
        return RangeOutcome.Partial;
    }

    // "first-last" (last >= first), "first-" or "-suffix", digits only.
    private static bool TryParseSpec(string spec, out long? first, out long? last)
    {
        first = null;
        last = null;
        int dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return false;
        }
        string left = spec[..dash];
        string right = spec[(dash + 1)..];
        if (left.Length == 0)
        {
            if (!TryDigits(right, out long suffix))
            {
                return false;
            }
            last = suffix;
            return true;
        }
        if (!TryDigits(left, out long from))
        {
            return false;
        }
        first = from;
        if (right.Length == 0)
        {
            return true;
        }
        if (!TryDigits(right, out long to) || to < from)
        {
            return false;
        }
        last = to;
        return true;
    }

    private static bool TryDigits(string text, out long value)
    {
        value = 0;
        if (text.Length == 0 || !text.All(char.IsAsciiDigit))
        {
            return false;
        }
        // Positions beyond any file are still positions: a huge number saturates instead of failing.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            value = long.MaxValue;
        }
        return true;
    }

    private static bool IsToken(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal));

    private static List<(long First, long Last)> Merge(List<(long First, long Last)> ranges)
    {
        ranges.Sort((a, b) => a.First.CompareTo(b.First));
        var merged = new List<(long First, long Last)> { ranges[0] };
        foreach (var range in ranges.Skip(1))
        {
            var previous = merged[^1];
            if (range.First <= previous.Last + 1)
            {
                merged[^1] = (previous.First, Math.Max(previous.Last, range.Last));
            }
            else
            {
                merged.Add(range);
            }
        }
        return merged;
    }
}
