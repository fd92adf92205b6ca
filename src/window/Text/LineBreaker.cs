using System.Globalization;
using Bramble.Logging;
using Icu;

namespace Bramble.Window.Text;

/// <summary>
/// Where a line may break: the Unicode line breaking rules (UAX #14) of the system's ICU, which bring the
/// dictionary for Thai and the CJK rules for what may not start or end a line, plus two rules of our own:
/// Korean words are not broken between their syllables (ICU breaks Hangul like Han), and a number keeps its
/// unit ("6.96 MB") on its line. Without a usable ICU the breaks fall back to spaces and CJK/Thai graphemes,
/// with a warning. Main thread only.
/// </summary>
public sealed class LineBreaker
{
    private static readonly Lazy<string?> IcuProblem = new(StartIcu, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Logger _log;
    private bool _warned;

    /// <summary>Breaks lines, logging to <paramref name="log"/> when ICU cannot be used.</summary>
    public LineBreaker(Logger log) => _log = log;

    /// <summary>Where warnings go.</summary>
    public Logger Log => _log;

    /// <summary>
    /// Loads the system's ICU and its line rules for <paramref name="language"/> on a worker, so the first text
    /// that wraps does not wait for them inside a frame (a first use costs about a tenth of a second). Any thread.
    /// </summary>
    /// <returns>The warm-up; a problem with ICU is reported by the first <see cref="Segments"/> call, as without it.</returns>
    public static Task WarmUp(string language) => Task.Run(() =>
    {
        if (IcuProblem.Value is null)
        {
            _ = IcuSegments("warm up", language);
        }
    });

    /// <summary>Whether ICU's rules are used (false: the fallback).</summary>
    public bool UsesIcu => IcuProblem.Value is null;

    /// <summary>
    /// The segments of <paramref name="paragraph"/> between break opportunities, in order; each ends where a line
    /// may break (its trailing spaces included), so joined they give the paragraph back.
    /// </summary>
    public IReadOnlyList<string> Segments(string paragraph, string language)
    {
        ArgumentNullException.ThrowIfNull(paragraph);
        if (paragraph.Length == 0)
        {
            return [];
        }

        var raw = IcuProblem.Value is null ? IcuSegments(paragraph, language) : FallbackSegments(paragraph);
        if (IcuProblem.Value is { } problem && !_warned)
        {
            _warned = true;
            _log.Warning("[Text] the system's ICU cannot be used (" + problem + "); lines break at spaces and between CJK or Thai characters only.");
        }

        return Join(raw);
    }

    /// <summary>Whether a line may end after <paramref name="before"/> and go on with <paramref name="after"/> by our own rules.</summary>
    internal static bool MayBreakBetween(string before, string after)
    {
        if (before.Length == 0 || after.Length == 0)
        {
            return true;
        }

        // Korean keeps whole words: no break between two Hangul letters without a space.
        if (IsHangul(LastCodepoint(before)) && IsHangul(char.ConvertToUtf32(after, 0)))
        {
            return false;
        }

        return !IsNumberBeforeUnit(before, after);
    }

    private static string? StartIcu()
    {
        try
        {
            Wrapper.Init();
            _ = BreakIterator.GetBoundaries(BreakIterator.UBreakIteratorType.LINE, new Locale("en"), "a b").ToList();
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException or FileLoadException)
        {
            return ex.GetType().Name + ": " + ex.Message;
        }
    }

    private static List<string> IcuSegments(string paragraph, string language)
    {
        var list = new List<string>();
        var locale = new Locale(LocaleOf(language));
        foreach (var b in BreakIterator.GetBoundaries(BreakIterator.UBreakIteratorType.LINE, locale, paragraph))
        {
            if (b.End > b.Start)
            {
                list.Add(paragraph[b.Start..b.End]);
            }
        }

        // ICU's segments must join to the paragraph; anything else is a fault of the wrapper, not of the text.
        return string.Concat(list) == paragraph ? list : FallbackSegments(paragraph);
    }

    private static List<string> FallbackSegments(string paragraph)
    {
        var clusters = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(paragraph);
        while (e.MoveNext())
        {
            clusters.Add(e.GetTextElement());
        }

        var list = new List<string>();
        var seg = new System.Text.StringBuilder();
        for (var i = 0; i < clusters.Count; i++)
        {
            seg.Append(clusters[i]);
            var next = i + 1 < clusters.Count ? clusters[i + 1] : null;
            var breakAfter = next is null
                || (char.IsWhiteSpace(clusters[i], 0) && clusters[i][0] != '\u00A0' && clusters[i][0] != '\u202F' && !char.IsWhiteSpace(next, 0))
                || IsCloseBreak(clusters[i]) || (IsCloseBreak(next) && !char.IsWhiteSpace(next, 0));
            if (breakAfter)
            {
                list.Add(seg.ToString());
                seg.Clear();
            }
        }

        return list;
    }

    // Our own rules merge ICU's segments where they forbid the break between them.
    private static List<string> Join(List<string> raw)
    {
        var list = new List<string>(raw.Count);
        foreach (var s in raw)
        {
            if (list.Count > 0 && !MayBreakBetween(list[^1], s))
            {
                list[^1] += s;
            }
            else
            {
                list.Add(s);
            }
        }

        return list;
    }

    private static bool IsNumberBeforeUnit(string before, string after)
    {
        // "6.96 " + "MB" or "2,95 " + "Mo": digits (with separators), spaces, then a short run of letters.
        var end = before.Length;
        while (end > 0 && char.IsWhiteSpace(before[end - 1]))
        {
            end--;
        }

        if (end == before.Length || end == 0 || !char.IsAsciiDigit(before[end - 1]))
        {
            return false;
        }

        var letters = 0;
        while (letters < after.Length && char.IsLetter(after[letters]))
        {
            letters++;
        }

        return letters is > 0 and <= 4 && (letters == after.Length || !char.IsLetter(after[letters]));
    }

    private static bool IsHangul(int cp) => (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F);

    private static int LastCodepoint(string s)
    {
        var i = s.Length - 1;
        return i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? char.ConvertToUtf32(s[i - 1], s[i]) : s[i];
    }

    private static bool IsCloseBreak(string cluster)
    {
        var cp = char.ConvertToUtf32(cluster, 0);
        return (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
            || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x0E00 && cp <= 0x0E7F) || cp >= 0x20000;
    }

    private static string LocaleOf(string language)
    {
        var tag = (language ?? string.Empty).Replace('-', '_');
        return tag.Length == 0 ? "en" : tag;
    }
}
