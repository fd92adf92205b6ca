/*
 * Counter samples travel as text lines that the writing half appends to a StringBuilder owned by
 * the caller and the parsing half turns back into records. WriteHeader and WriteSample don't check
 * each other, so the caller has to put a metric's header ahead of its samples. Parse splits the
 * text into lines and hands each sample line to ParseLine, which moves one index from name to
 * labels to value. Escape and the unescaping inside ParseLine must stay inverses, or label values
 * change on the round trip. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace GameShell.PatchServer.Metrics;

/// <summary>
/// The Prometheus text exposition format (version 0.0.4), the part of it counters need: writing samples with
/// escaped label values, and reading them back. One codec for the service's endpoint and the console's scraper.
/// </summary>
public static class PrometheusText
{
    /// <summary>The Content-Type of the format.</summary>
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    /// <summary>One sample: metric name, labels in order, value.</summary>
    public sealed record Sample(string Name, IReadOnlyList<KeyValuePair<string, string>> Labels, double Value)
    {
        /// <summary>The value of label <paramref name="name"/>, or null.</summary>
        public string? Label(string name) => Labels.FirstOrDefault(l => l.Key == name).Value;
    }

    /// <summary>Writes the HELP and TYPE lines of a metric.</summary>
    public static void WriteHeader(StringBuilder text, string name, string type, string help)
    {
        // Backslashes are doubled before newlines are replaced; the other order would double the
        // backslash that the newline escape adds. Quotes stay as they are because help text is not
        // quoted.
        text.Append("# HELP ").Append(name).Append(' ').Append(help.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)).Append('\n');
        text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
    }

    /// <summary>Writes one sample line.</summary>
    public static void WriteSample(StringBuilder text, string name, IEnumerable<KeyValuePair<string, string>> labels, double value)
    {
        text.Append(name);
        bool first = true;
        foreach (var (key, labelValue) in labels)
        {
            text.Append(first ? '{' : ',').Append(key).Append("=\"").Append(Escape(labelValue)).Append('"');
            first = false;
        }
        // Still true when there were no labels, in which case no brace was opened and the line is
        // just name and value.
        if (!first)
        {
            text.Append('}');
        }
        // Invariant culture keeps the decimal separator a point on every machine, matching what
        // ParseLine expects.
        text.Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>Reads every sample of <paramref name="text"/>; comment lines are skipped.</summary>
    /// <exception cref="FormatException">A line is not a sample of the format.</exception>
    public static List<Sample> Parse(string text)
    {
        var samples = new List<Sample>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            // The empty piece after the final newline is skipped here too, so text ending in a
            // newline parses normally.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            // One malformed line throws out of the whole call; no partial list is returned.
            samples.Add(ParseLine(line));
        }
        return samples;
    }

    private static Sample ParseLine(string line)
    {
        int i = 0;
        while (i < line.Length && (char.IsAsciiLetterOrDigit(line[i]) || line[i] is '_' or ':'))
        {
            i++;
        }
        if (i == 0)
        {
            throw new FormatException("a sample line starts without a metric name: " + Shorten(line));
        }
        string name = line[..i];
        var labels = new List<KeyValuePair<string, string>>();
        if (i < line.Length && line[i] == '{')
        {
            i++;
            while (i < line.Length && line[i] != '}')
            {
                int keyStart = i;
                while (i < line.Length && line[i] != '=')
                {
                    i++;
                }
                string key = line[keyStart..i].Trim().TrimStart(',').Trim();
                // Also catches a missing '=', since the scan above then stops at the end of the
                // line.
                if (i + 1 >= line.Length || line[i + 1] != '"')
                {
                    throw new FormatException("a label value is not quoted: " + Shorten(line));
                }
                i += 2;
                var value = new StringBuilder();
                while (i < line.Length && line[i] != '"')
                {
                    // Consuming the backslash and its follower together keeps an escaped quote
                    // from ending the value: a\"b reads as a"b.
                    if (line[i] == '\\' && i + 1 < line.Length)
                    {
                        i++;
                        value.Append(line[i] switch { 'n' => '\n', _ => line[i] });
                    }
                    else
                    {
                        value.Append(line[i]);
                    }
                    i++;
                }
                if (i >= line.Length)
                {
                    throw new FormatException("a label value is not closed: " + Shorten(line));
                }
                i++;
                labels.Add(new(key, value.ToString()));
                // Skipping separators here lets a trailing comma, as in {a="b",}, reach the
                // closing brace without starting another label.
                while (i < line.Length && line[i] is ',' or ' ')
                {
                    i++;
                }
            }
            if (i >= line.Length)
            {
                throw new FormatException("the labels are not closed: " + Shorten(line));
            }
            i++;
        }
        // Only the first field is used as the value; anything after it, such as a timestamp, is
        // ignored.
        string[] rest = line[i..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (rest.Length == 0 || !double.TryParse(rest[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            throw new FormatException("a sample has no numeric value: " + Shorten(line));
        }
        return new Sample(name, labels, number);
    }

    /// <summary>
    /// The backslash goes first, so a"b becomes a\"b and not a\\"b, which would close the value
    /// early.
    /// </summary>
    private static string Escape(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>
    /// Caps the line quoted in error messages at 120 characters plus the ellipsis.
    /// </summary>
    private static string Shorten(string line) => line.Length <= 120 ? line : line[..120] + "…";
}
