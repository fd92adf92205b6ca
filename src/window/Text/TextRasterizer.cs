using System.Globalization;
using System.Runtime.InteropServices;
using Bramble.Ui;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Bramble.Window.Text;

/// <summary>
/// Lays text out (paragraphs, word wrap, per-grapheme face choice) and shapes it with HarfBuzz, so Thai marks
/// and decomposed Vietnamese are placed by the font's rules, then draws it in white into premultiplied RGBA
/// pixels. Main thread only.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private const int MaxTextureSide = 4096;
    private readonly FontLibrary _fonts;
    private readonly Dictionary<FontFace, SKShaper> _shapers = [];

    /// <summary>Draws with the faces of <paramref name="fonts"/>.</summary>
    public TextRasterizer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Splits a line into runs of graphemes that share a face.</summary>
    public IReadOnlyList<TextRun> Runs(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var runs = new List<TextRun>();
        var e = StringInfo.GetTextElementEnumerator(line);
        var current = new System.Text.StringBuilder();
        FontFace? face = null;
        while (e.MoveNext())
        {
            var cluster = e.GetTextElement();
            var f = _fonts.FaceFor(cluster);
            if (face is not null && !ReferenceEquals(f, face))
            {
                runs.Add(new TextRun(current.ToString(), face));
                current.Clear();
            }

            face = f;
            current.Append(cluster);
        }

        if (face is not null && current.Length > 0)
        {
            runs.Add(new TextRun(current.ToString(), face));
        }

        return runs;
    }

    /// <summary>The shaped width of a line at <paramref name="size"/> pixels.</summary>
    public float Measure(string line, float size)
    {
        float width = 0;
        foreach (var run in Runs(line))
        {
            using var font = new SKFont(run.Face.Typeface, size);
            width += Shaper(run.Face).Shape(run.Text, font).Width;
        }

        return width;
    }

    /// <summary>The lines of <paramref name="text"/>: split at line breaks and, with a width, wrapped at word (or CJK/Thai grapheme) breaks.</summary>
    public IReadOnlyList<string> Lines(string text, float size, float? wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (wrapWidth is not { } max || max <= 0 || Measure(paragraph, size) <= max)
            {
                lines.Add(paragraph);
                continue;
            }

            Wrap(paragraph, size, max, lines);
        }

        return lines;
    }

    /// <summary>Draws the text; null for an empty text. Lines are aligned within the result by the horizontal part of <paramref name="alignment"/>.</summary>
    public RasterizedText? Render(string text, float size, float? wrapWidth, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return null;
        }

        var lines = Lines(text, size, wrapWidth);
        var widths = lines.Select(l => Measure(l, size)).ToArray();
        var (ascent, descent) = Metrics(text, size);
        var lineHeight = MathF.Ceiling(ascent + descent + (size * 0.15f));
        var width = Math.Clamp((int)MathF.Ceiling(widths.DefaultIfEmpty(0).Max()) + 2, 1, MaxTextureSide);
        var height = Math.Clamp((int)(lineHeight * lines.Count) + 2, 1, MaxTextureSide);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            for (var i = 0; i < lines.Count; i++)
            {
                var x = alignment switch
                {
                    TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => (width - widths[i]) / 2,
                    TextAlignment.MiddleRight => width - widths[i] - 1,
                    _ => 1f,
                };
                var baseline = 1 + (i * lineHeight) + ascent;
                foreach (var run in Runs(lines[i]))
                {
                    using var font = new SKFont(run.Face.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                    var shaper = Shaper(run.Face);
                    canvas.DrawShapedText(shaper, run.Text, x, baseline, SKTextAlign.Left, font, paint);
                    x += shaper.Shape(run.Text, font).Width;
                }
            }
        }

        var pixels = new byte[width * height * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return new RasterizedText(width, height, pixels, lines.Count);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in _shapers.Values)
        {
            s.Dispose();
        }

        _shapers.Clear();
    }

    private static bool IsCloseBreakScript(string cluster)
    {
        var cp = char.ConvertToUtf32(cluster, 0);
        return (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
            || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x0E00 && cp <= 0x0E7F) || cp >= 0x20000;
    }

    private void Wrap(string paragraph, float size, float max, List<string> lines)
    {
        // Segments end where a line may break: after white space, and around CJK or Thai graphemes. Each is
        // shaped once; a line's width is the sum of its segments' (joins between segments are not kerned).
        var clusters = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(paragraph);
        while (e.MoveNext())
        {
            clusters.Add(e.GetTextElement());
        }

        var segments = new List<string>();
        var seg = new System.Text.StringBuilder();
        for (var i = 0; i < clusters.Count; i++)
        {
            seg.Append(clusters[i]);
            var next = i + 1 < clusters.Count ? clusters[i + 1] : null;
            if (next is null || char.IsWhiteSpace(clusters[i], 0) || IsCloseBreakScript(clusters[i]) || (IsCloseBreakScript(next) && !char.IsWhiteSpace(next, 0)))
            {
                segments.Add(seg.ToString());
                seg.Clear();
            }
        }

        var widths = new Dictionary<string, float>(StringComparer.Ordinal);
        float Width(string t)
        {
            if (!widths.TryGetValue(t, out var w))
            {
                w = Measure(t, size);
                widths[t] = w;
            }

            return w;
        }

        var line = new System.Text.StringBuilder();
        float lineWidth = 0;
        foreach (var s in segments)
        {
            var inked = s.TrimEnd();
            var fits = lineWidth + Width(inked) <= max;
            if (line.Length > 0 && !fits)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                lineWidth = 0;
                if (inked.Length == 0)
                {
                    continue;
                }
            }

            if (line.Length == 0 && Width(inked) > max)
            {
                // A segment wider than a line is cut between graphemes.
                var g = StringInfo.GetTextElementEnumerator(s);
                while (g.MoveNext())
                {
                    var cluster = g.GetTextElement();
                    var cw = Width(cluster);
                    if (line.Length > 0 && lineWidth + cw > max && !char.IsWhiteSpace(cluster, 0))
                    {
                        lines.Add(line.ToString().TrimEnd());
                        line.Clear();
                        lineWidth = 0;
                    }

                    line.Append(cluster);
                    lineWidth += cw;
                }

                continue;
            }

            line.Append(s);
            lineWidth += Width(s);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString().TrimEnd());
        }
    }

    private (float Ascent, float Descent) Metrics(string text, float size)
    {
        float ascent = size * 0.9f;
        float descent = size * 0.25f;
        foreach (var face in Runs(text.Replace('\n', ' ')).Select(r => r.Face).Distinct())
        {
            using var font = new SKFont(face.Typeface, size);
            var m = font.Metrics;
            ascent = Math.Max(ascent, -m.Ascent);
            descent = Math.Max(descent, m.Descent);
        }

        return (MathF.Ceiling(ascent), MathF.Ceiling(descent));
    }

    private SKShaper Shaper(FontFace face)
    {
        if (!_shapers.TryGetValue(face, out var s))
        {
            s = new SKShaper(face.Typeface);
            _shapers[face] = s;
        }

        return s;
    }
}
