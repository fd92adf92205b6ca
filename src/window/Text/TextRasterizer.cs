using System.Globalization;
using System.Runtime.InteropServices;
using Bramble.Ui;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Bramble.Window.Text;

/// <summary>
/// Lays text out (paragraphs, line breaking by the Unicode rules, per-grapheme face choice, fitting into a box)
/// and shapes it with HarfBuzz, so Thai marks
/// and decomposed Vietnamese are placed by the font's rules, then draws it in white into premultiplied RGBA
/// pixels. Main thread only.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private const int MaxTextureSide = 4096;
    private readonly FontLibrary _fonts;
    private readonly Dictionary<FontFace, SKShaper> _shapers = [];
    private readonly LineBreaker _breaker;

    /// <summary>Draws with the faces of <paramref name="fonts"/>; lines break by the rules of its language.</summary>
    public TextRasterizer(FontLibrary fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _fonts = fonts;
        _breaker = new LineBreaker(fonts.Log);
    }

    /// <summary>Where lines may break.</summary>
    public LineBreaker Breaker => _breaker;

    /// <summary>
    /// Splits a line into runs of graphemes that share a face. Graphemes of a script take the script's face;
    /// neutral ones (digits, spaces, shared punctuation) take the face of the text before them, or after them at
    /// the start of a line, when that face has their glyphs.
    /// </summary>
    public IReadOnlyList<TextRun> Runs(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var clusters = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            clusters.Add(e.GetTextElement());
        }

        var faces = new FontFace?[clusters.Count];
        for (var i = 0; i < clusters.Count; i++)
        {
            faces[i] = FontLibrary.IsNeutral(clusters[i]) ? null : _fonts.FaceFor(clusters[i]);
        }

        FontFace? previous = null;
        for (var i = 0; i < clusters.Count; i++)
        {
            if (faces[i] is { } strong)
            {
                previous = strong;
                continue;
            }

            var next = faces.Skip(i + 1).FirstOrDefault(f => f is not null);
            var around = previous ?? next;
            faces[i] = around is not null && CoversAll(around, clusters[i]) ? around : _fonts.FaceFor(clusters[i]);
        }

        var runs = new List<TextRun>();
        var current = new System.Text.StringBuilder();
        FontFace? face = null;
        for (var i = 0; i < clusters.Count; i++)
        {
            var f = faces[i]!;
            if (face is not null && !ReferenceEquals(f, face))
            {
                runs.Add(new TextRun(current.ToString(), face));
                current.Clear();
            }

            face = f;
            current.Append(clusters[i]);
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

    /// <summary>
    /// The lines of <paramref name="text"/>: split at line breaks and, with a width, wrapped where the line breaking
    /// rules allow (see <see cref="LineBreaker"/>); a piece wider than the width is cut between graphemes.
    /// </summary>
    public IReadOnlyList<string> Lines(string text, float size, float? wrapWidth) => Layout(text, size, wrapWidth).Lines;

    /// <summary>The lines of <paramref name="text"/> at <paramref name="size"/> with their widths and metrics (see <see cref="Lines"/>).</summary>
    public TextLayout Layout(string text, float size, float? wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        var forced = false;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (wrapWidth is not { } max || max <= 0 || Measure(paragraph, size) <= max)
            {
                lines.Add(paragraph);
                continue;
            }

            forced |= Wrap(paragraph, size, max, lines);
        }

        var (ascent, descent) = Metrics(text, size);
        var lineHeight = MathF.Ceiling(ascent + descent + (size * 0.15f));
        return new TextLayout(size, lines, [.. lines.Select(l => Measure(l, size))], lineHeight, ascent, forced, Cut: false);
    }

    /// <summary>
    /// Lays <paramref name="text"/> out to fit a box: at <paramref name="size"/> when it fits, else shrunk step by
    /// step down to <paramref name="minSize"/>; wrapped texts keep to the box's width and height, one-line texts
    /// (<paramref name="wrap"/> false, button labels) to its width. What still does not fit at the smallest size
    /// is cut with an ellipsis, so the result never reaches outside the box.
    /// </summary>
    public TextLayout Fit(string text, float size, float minSize, float boxWidth, float boxHeight, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(text);
        minSize = Math.Min(minSize, size);
        var s = size;
        while (true)
        {
            var layout = Layout(wrap ? text : OneLine(text), s, wrap ? boxWidth : null);
            if (Fits(layout, boxWidth, boxHeight))
            {
                return layout;
            }

            if (s <= minSize)
            {
                return Cut(layout, boxWidth, boxHeight);
            }

            s = Math.Max(minSize, MathF.Floor((s * 0.94f) * 2) / 2);
        }
    }

    /// <summary>Draws the text; null for an empty text. Lines are aligned within the result by the horizontal part of <paramref name="alignment"/>.</summary>
    public RasterizedText? Render(string text, float size, float? wrapWidth, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return null;
        }

        return Render(Layout(text, size, wrapWidth), alignment);
    }

    /// <summary>Draws a laid-out text; null when it has no lines or no size. Lines are aligned by the horizontal part of <paramref name="alignment"/>.</summary>
    public RasterizedText? Render(TextLayout layout, TextAlignment alignment)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Lines.Count == 0 || layout.Size <= 0)
        {
            return null;
        }

        var lines = layout.Lines;
        var size = layout.Size;
        var widths = layout.Widths;
        var ascent = layout.Ascent;
        var lineHeight = layout.LineHeight;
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

    private const string Ellipsis = "\u2026";

    private static string OneLine(string text) => text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ');

    private static bool Fits(TextLayout layout, float boxWidth, float boxHeight)
        => !layout.ForcedBreak && layout.Width <= boxWidth + 0.5f && layout.Height <= boxHeight + 0.5f;

    private static bool CoversAll(FontFace face, string cluster)
        => FontLibrary.Codepoints(cluster).All(cp => cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F) || face.Covers(cp));

    // At the smallest size: as many lines as the box holds, the last one ending in an ellipsis when text was left
    // out or a line is too wide.
    private TextLayout Cut(TextLayout layout, float boxWidth, float boxHeight)
    {
        var keep = Math.Clamp((int)MathF.Floor((boxHeight + 0.5f) / layout.LineHeight), 1, Math.Max(1, layout.Lines.Count));
        var lines = layout.Lines.Take(keep).ToList();
        var dropped = keep < layout.Lines.Count;
        for (var i = 0; i < lines.Count; i++)
        {
            var last = i == lines.Count - 1;
            if (Measure(lines[i], layout.Size) <= boxWidth && !(last && dropped))
            {
                continue;
            }

            lines[i] = Shorten(lines[i], layout.Size, boxWidth);
        }

        return layout with { Lines = lines, Widths = [.. lines.Select(l => Measure(l, layout.Size))], Cut = true };
    }

    private string Shorten(string line, float size, float boxWidth)
    {
        var clusters = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(line.TrimEnd());
        while (e.MoveNext())
        {
            clusters.Add(e.GetTextElement());
        }

        while (clusters.Count > 0 && Measure(string.Concat(clusters).TrimEnd() + Ellipsis, size) > boxWidth)
        {
            clusters.RemoveAt(clusters.Count - 1);
        }

        return clusters.Count == 0 ? (Measure(Ellipsis, size) <= boxWidth ? Ellipsis : string.Empty) : string.Concat(clusters).TrimEnd() + Ellipsis;
    }

    // Greedy: each line takes the segments between break opportunities while they fit. Returns whether a segment
    // wider than a line had to be cut between graphemes (a break the rules do not allow).
    private bool Wrap(string paragraph, float size, float max, List<string> lines)
    {
        var segments = _breaker.Segments(paragraph, _fonts.Language);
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

        var forced = false;
        var line = new System.Text.StringBuilder();
        foreach (var s in segments)
        {
            var inked = s.TrimEnd();
            var candidate = line + inked;
            if (line.Length > 0 && Width(candidate.TrimEnd()) > max)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                if (inked.Length == 0)
                {
                    continue;
                }
            }

            if (line.Length == 0 && Width(inked) > max)
            {
                forced = true;
                var g = StringInfo.GetTextElementEnumerator(s);
                while (g.MoveNext())
                {
                    var cluster = g.GetTextElement();
                    if (line.Length > 0 && !char.IsWhiteSpace(cluster, 0) && Width((line + cluster).TrimEnd()) > max)
                    {
                        lines.Add(line.ToString().TrimEnd());
                        line.Clear();
                    }

                    line.Append(cluster);
                }

                continue;
            }

            line.Append(s);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString().TrimEnd());
        }

        return forced;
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
