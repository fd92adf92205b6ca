using System.Diagnostics;
using System.Globalization;
using Bramble.Logging;
using SkiaSharp;

namespace Bramble.Window.Text;

/// <summary>
/// The installed faces text is drawn with, found through fontconfig: the four CJK faces (Japanese, Korean,
/// Simplified and Traditional Chinese), a Thai face, a Latin face (Latin, Cyrillic, Vietnamese) and a general
/// sans face. Picks a face per grapheme by its script: letters of Latin, Cyrillic and the like from the Latin
/// face, Han, Kana, Hangul and CJK punctuation from the language's CJK face, Thai from the Thai face; then the
/// others, so every codepoint that any face covers is drawn. Graphemes of no script (digits, spaces, common
/// punctuation) are <see cref="IsNeutral">neutral</see>: the layout gives them the face of the text around them.
/// Missing fonts and uncovered codepoints are logged once each.
/// Main thread only (logs and caches are not locked).
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly (string Name, string Pattern)[] Wanted =
    [
        ("cjk-sc", "Noto Sans CJK SC"),
        ("cjk-tc", "Noto Sans CJK TC"),
        ("cjk-jp", "Noto Sans CJK JP"),
        ("cjk-kr", "Noto Sans CJK KR"),
        ("thai", ":lang=th"),
        ("latin", "Noto Sans"),
        ("sans", "sans-serif"),
    ];

    private readonly Logger _log;
    private readonly List<FontFace> _faces = [];
    private readonly HashSet<int> _reportedUncovered = [];
    private readonly Dictionary<string, FontFace> _chosen = new(StringComparer.Ordinal);
    private string _language = "zh-Hans";

    /// <summary>Finds and loads the faces with fc-match.</summary>
    public FontLibrary(Logger log)
        : this(log, Wanted.Select(w => (w.Name, Resolve(log, w.Pattern))))
    {
    }

    /// <summary>Loads the given faces ("file:index" or a plain file); a missing or unreadable file is logged and skipped.</summary>
    public FontLibrary(Logger log, IEnumerable<(string Name, string? Spec)> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _log = log;
        foreach (var (name, spec) in faces)
        {
            if (spec is null)
            {
                continue;
            }

            var (file, index) = SplitSpec(spec);
            if (_faces.Any(f => f.File == file && f.Index == index))
            {
                continue;
            }

            if (!File.Exists(file))
            {
                _log.Warning("[Text] font file " + file + " (" + name + ") is missing; drawing with the other fonts.");
                continue;
            }

            var typeface = SKTypeface.FromFile(file, index);
            if (typeface is null)
            {
                _log.Warning("[Text] font file " + file + " face " + index + " (" + name + ") could not be read; drawing with the other fonts.");
                continue;
            }

            _faces.Add(new FontFace(name, file, index, typeface));
        }

        if (_faces.Count == 0)
        {
            _log.Error("[Text] no font could be loaded; text falls back to the built-in default face.");
            _faces.Add(new FontFace("default", string.Empty, 0, SKTypeface.Default));
        }
    }

    /// <summary>Where warnings about fonts and text go.</summary>
    public Logger Log => _log;

    /// <summary>The loaded faces.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>
    /// Language tag ("zh-Hans", "zh-TW", "ja", "ko", "th", "en"…) that chooses which CJK face comes first for
    /// Han characters. Kana prefer the Japanese face and Hangul the Korean face whatever the language.
    /// </summary>
    public string Language
    {
        get => _language;
        set
        {
            _language = value ?? "zh-Hans";
            _chosen.Clear();
        }
    }

    /// <summary>
    /// The face that draws the grapheme <paramref name="cluster"/>: the first face by preference that covers every
    /// codepoint in it, else the preferred face (its missing glyphs show as boxes; logged once per codepoint).
    /// </summary>
    public FontFace FaceFor(string cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        if (_chosen.TryGetValue(cluster, out var known))
        {
            return known;
        }

        var chosen = Choose(cluster);
        if (_chosen.Count > 20_000)
        {
            _chosen.Clear();
        }

        _chosen[cluster] = chosen;
        return chosen;
    }

    /// <summary>Whether some loaded face covers <paramref name="codepoint"/>.</summary>
    public bool IsCovered(int codepoint) => _faces.Any(f => f.Covers(codepoint));

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var f in _faces)
        {
            f.Dispose();
            if (!ReferenceEquals(f.Typeface, SKTypeface.Default))
            {
                f.Typeface.Dispose();
            }
        }

        _faces.Clear();
    }

    internal static IEnumerable<int> Codepoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                yield return s[i];
            }
        }
    }

    private FontFace Choose(string cluster)
    {
        var order = Preference(cluster);
        foreach (var face in order)
        {
            if (CoversAll(face, cluster))
            {
                return face;
            }
        }

        foreach (var cp in Codepoints(cluster))
        {
            if (!_faces.Any(f => f.Covers(cp)) && _reportedUncovered.Add(cp))
            {
                _log.Warning("[Text] no installed font covers U+" + cp.ToString("X4", CultureInfo.InvariantCulture) + "; it is drawn as a box.");
            }
        }

        return order.First();
    }

    private static bool CoversAll(FontFace face, string cluster)
    {
        foreach (var cp in Codepoints(cluster))
        {
            // Joiners and variation selectors have no glyph of their own in most faces.
            if (cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F))
            {
                continue;
            }

            if (!face.Covers(cp))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the grapheme belongs to no script (digits, spaces, punctuation and symbols shared by every
    /// script, such as "“", ",", "/"): such graphemes take the face of the text around them.
    /// </summary>
    public static bool IsNeutral(string cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        return cluster.Length > 0 && ScriptOf(Codepoints(cluster).FirstOrDefault()) == Script.Common;
    }

    private enum Script
    {
        Common,
        Latin,
        Cjk,
        Thai,
    }

    private static Script ScriptOf(int cp)
    {
        if (cp >= 0x0E00 && cp <= 0x0E7F)
        {
            return Script.Thai;
        }

        if ((cp >= 0x2E80 && cp <= 0x303F) || (cp >= 0x3040 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF)
            || (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F)
            || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000)
        {
            return Script.Cjk;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            ? Script.Latin
            : Script.Common;
    }

    private List<FontFace> Preference(string cluster)
    {
        var script = ScriptOf(Codepoints(cluster).FirstOrDefault());
        string[] first = script switch
        {
            Script.Thai => ["thai"],
            Script.Cjk => [CjkFaceName(cluster)],
            _ => ["latin", "sans"],
        };
        var ordered = new List<FontFace>(_faces.Count);
        foreach (var name in first)
        {
            ordered.AddRange(_faces.Where(f => f.Name == name));
        }

        ordered.AddRange(_faces.Where(f => !ordered.Contains(f)));
        return ordered;
    }

    private string CjkFaceName(string cluster)
    {
        foreach (var cp in Codepoints(cluster))
        {
            if ((cp >= 0x3040 && cp <= 0x30FF) || (cp >= 0x31F0 && cp <= 0x31FF))
            {
                return "cjk-jp";
            }

            if ((cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F))
            {
                return "cjk-kr";
            }
        }

        var lang = Language.ToLowerInvariant();
        if (lang.StartsWith("ja", StringComparison.Ordinal))
        {
            return "cjk-jp";
        }

        if (lang.StartsWith("ko", StringComparison.Ordinal))
        {
            return "cjk-kr";
        }

        if (lang.StartsWith("zh", StringComparison.Ordinal) && (lang.Contains("hant", StringComparison.Ordinal) || lang.EndsWith("-tw", StringComparison.Ordinal) || lang.EndsWith("-hk", StringComparison.Ordinal) || lang.EndsWith("-mo", StringComparison.Ordinal)))
        {
            return "cjk-tc";
        }

        return "cjk-sc";
    }

    private static (string File, int Index) SplitSpec(string spec)
    {
        var colon = spec.LastIndexOf(':');
        if (colon > 0 && int.TryParse(spec.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            return (spec[..colon], index);
        }

        return (spec, 0);
    }

    private static string? Resolve(Logger log, string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}:%{index}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                log.Warning("[Text] fc-match could not be started for '" + pattern + "'.");
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return output.Length == 0 ? null : output;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            log.Warning("[Text] fontconfig (fc-match) is not available to find '" + pattern + "': " + ex.Message);
            return null;
        }
    }
}
