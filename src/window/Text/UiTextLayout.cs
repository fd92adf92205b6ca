using Bramble.Scenes;
using Bramble.Ui;

namespace Bramble.Window.Text;

/// <summary>
/// How UI texts fit their boxes, the same for drawing and for tests (no window needed):
/// <list type="bullet">
/// <item>a box of fixed height (its rect's vertical anchors equal, a dialog's frame) grows around its centre when a
/// wrapped text that stretches with it needs more lines, up to half its height again and never closer than
/// <see cref="GrowMargin"/> to its parent's edges;</item>
/// <item>a text that still does not fit is shrunk, never below <see cref="MinReadablePixels"/> nor below
/// <see cref="MinShrink"/> of its size; one-line texts (button labels, <see cref="UiText.Wrap"/> false) shrink to
/// their width;</item>
/// <item>what does not fit at that size is cut with an ellipsis and logged once per text: nothing is drawn
/// outside its box.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class UiTextLayout
{
    /// <summary>The smallest font size in screen pixels a text is shrunk to.</summary>
    public const float MinReadablePixels = 12;

    /// <summary>The smallest share of its own size a text is shrunk to.</summary>
    public const float MinShrink = 0.6f;

    /// <summary>How close (reference pixels) a growing box may come to its parent's top and bottom.</summary>
    public const float GrowMargin = 40;

    private const int MaxCached = 4000;
    private readonly TextRasterizer _text;
    private readonly Dictionary<FitKey, TextLayout> _fits = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Lays out with <paramref name="text"/>.</summary>
    public UiTextLayout(TextRasterizer text) => _text = text;

    /// <summary>The smallest size a text of <paramref name="sizePx"/> pixels is shrunk to.</summary>
    public static float MinSizeFor(float sizePx) => Math.Min(sizePx, Math.Max(MinReadablePixels, sizePx * MinShrink));

    /// <summary>
    /// The rect of <paramref name="obj"/> (reference pixels, already resolved in <paramref name="parent"/>) grown for
    /// the wrapped texts it holds, at <paramref name="scale"/> screen pixels per reference pixel.
    /// </summary>
    public RectF Grow(SceneObject obj, RectF rect, RectF parent, float scale)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Rect is not { } own || own.AnchorMinY != own.AnchorMaxY || scale <= 0)
        {
            return rect;
        }

        float extra = 0;
        foreach (var child in obj.Children)
        {
            var ui = child.GetComponent<UiText>();
            if (!child.ActiveSelf || ui is null || !ui.Enabled || !ui.Wrap || ui.Text.Length == 0
                || child.Rect is not { AnchorMinY: 0, AnchorMaxY: 1 } stretch)
            {
                continue;
            }

            var box = stretch.Resolve(rect);
            var size = ui.FontSize * scale;
            var needed = Fit(ui.Text, size, size, box.Width * scale, float.MaxValue, wrap: true).Height;
            extra = Math.Max(extra, (needed / scale) - box.Height);
        }

        if (extra <= 0)
        {
            return rect;
        }

        var limit = Math.Min(rect.Height * 0.5f, parent.Height - (2 * GrowMargin) - rect.Height);
        extra = Math.Min(MathF.Ceiling(extra), Math.Max(0, limit));
        var top = Math.Max(rect.Y - (extra / 2), parent.Y + GrowMargin);
        return new RectF(rect.X, Math.Min(top, rect.Y), rect.Width, rect.Height + extra);
    }

    /// <summary>The layout of <paramref name="ui"/> in its box <paramref name="screenBox"/> (screen pixels).</summary>
    public TextLayout FitText(UiText ui, RectF screenBox, float scale)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var size = ui.FontSize * scale;
        return FitReported(ui.Text, size, screenBox.Width, screenBox.Height, ui.Wrap, ui.SceneObject.Path);
    }

    /// <summary>The layout of <paramref name="text"/> in a box of <paramref name="width"/> × <paramref name="height"/> screen pixels; a cut is logged once per text with <paramref name="where"/>.</summary>
    public TextLayout FitReported(string text, float sizePx, float width, float height, bool wrap, string where)
    {
        ArgumentNullException.ThrowIfNull(text);
        var layout = Fit(text, sizePx, MinSizeFor(sizePx), width, height, wrap);
        if (layout.Cut && _reported.Count < MaxCached && _reported.Add(where + "\n" + text))
        {
            _text.Breaker.Log.Warning("[Text] the text of " + where + " does not fit its box even at " + layout.Size.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
                + " px; it is cut with an ellipsis: \"" + Preview(text) + "\"");
        }

        return layout;
    }

    /// <summary>
    /// Every text below <paramref name="root"/> (inactive ones too, as they would be drawn when shown) laid out as
    /// the window draws it: rects resolved in <paramref name="parent"/> (reference pixels) with growing boxes, texts
    /// fitted at <paramref name="scale"/>. Boxes are in screen pixels with the reference origin at 0,0.
    /// </summary>
    public IReadOnlyList<LaidOutText> LayoutTree(SceneObject root, RectF parent, float scale)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<LaidOutText>();
        Walk(root, parent, scale, list);
        return list;
    }

    private void Walk(SceneObject obj, RectF parent, float scale, List<LaidOutText> list)
    {
        var rect = obj.Rect?.Resolve(parent) ?? parent;
        rect = Grow(obj, rect, parent, scale);
        var ui = obj.GetComponent<UiText>();
        if (ui is not null && ui.Text.Length > 0)
        {
            var box = new RectF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            list.Add(new LaidOutText(ui, rect, box, FitText(ui, box, scale)));
        }

        foreach (var child in obj.Children)
        {
            Walk(child, rect, scale, list);
        }
    }

    private TextLayout Fit(string text, float size, float minSize, float width, float height, bool wrap)
    {
        var key = new FitKey(text, size, minSize, width, height, wrap);
        if (_fits.TryGetValue(key, out var known))
        {
            return known;
        }

        if (_fits.Count > MaxCached)
        {
            _fits.Clear();
        }

        var layout = _text.Fit(text, size, minSize, width, height, wrap);
        _fits[key] = layout;
        return layout;
    }

    private static string Preview(string text) => text.Length <= 60 ? text : text[..60] + "…";

    private readonly record struct FitKey(string Text, float Size, float MinSize, float Width, float Height, bool Wrap);
}
