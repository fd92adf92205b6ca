using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window.Text;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>
/// Draws the UI components of the scene tree (images with fill, sliders, buttons, texts; groups' opacity
/// multiplied down the tree; an opacity of 0 hides the subtree) and remembers where buttons were drawn for
/// pointer hits. Main thread only; the caller has premultiplied blending on.
/// </summary>
internal sealed class WidgetRenderer
{
    private static readonly UiColor SliderFill = new(230, 230, 235);
    private readonly TextTextureCache _texts;
    private readonly PictureCache _pictures;
    private readonly UiTextLayout _layout;
    private readonly List<(SceneObject Obj, RectF Screen)> _targets = [];

    public WidgetRenderer(TextTextureCache texts, PictureCache pictures, UiTextLayout layout)
    {
        _texts = texts;
        _pictures = pictures;
        _layout = layout;
    }

    /// <summary>Objects that drew something in the last frame, with their screen rects, in drawing order (topmost last).</summary>
    public IReadOnlyList<(SceneObject Obj, RectF Screen)> Targets => _targets;

    /// <summary>Where draw calls are recorded; the host replays it when the frame is drawn.</summary>
    public DrawList Output { get; set; } = new();

    public void BeginFrame() => _targets.Clear();

    /// <summary>
    /// The button a press at <paramref name="p"/> reaches: the topmost drawn widget under the point takes it and hands
    /// it to the nearest button on its object or above; a widget with no button above blocks it (a dialog's panel
    /// keeps clicks from the screen behind it).
    /// </summary>
    public UiButton? HitButton(System.Numerics.Vector2 p)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (obj, rect) = _targets[i];
            if (!rect.Contains(p.X, p.Y) || !obj.IsAlive || !obj.ActiveInHierarchy)
            {
                continue;
            }

            for (var o = obj; o is not null; o = o.Parent)
            {
                var button = o.GetComponent<UiButton>();
                if (button is not null && button.Enabled)
                {
                    return button.Interactable ? button : null;
                }
            }

            return null;
        }

        return null;
    }

    /// <summary>Draws the subtree of <paramref name="obj"/>; subtrees rooted at a camera are left out when <paramref name="skipCameras"/>.</summary>
    public void DrawTree(Engine engine, SceneObject obj, RectF parentRect, float parentAlpha, UiTransform t, bool skipCameras)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy || (skipCameras && obj.GetComponent<Camera>() is not null))
        {
            return;
        }

        var rect = _layout.Grow(obj, obj.Rect?.Resolve(parentRect) ?? parentRect, parentRect, t.Scale);
        var alpha = parentAlpha;
        var group = obj.GetComponent<UiGroup>();
        if (group is not null && group.Enabled)
        {
            alpha *= group.Alpha;
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        var screen = t.ToScreen(rect);
        var drew = false;
        foreach (var c in obj.Components)
        {
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case UiImage image:
                    DrawImage(engine, image, screen, alpha);
                    drew = true;
                    break;
                case UiSlider slider:
                    Fill(screen, slider.BackgroundColor, alpha);
                    Fill(screen with { Width = screen.Width * slider.Normalized }, SliderFill, alpha);
                    drew = true;
                    break;
                case UiButton button:
                    Fill(screen, button.IsPressed ? Paint.Darker(button.Color, 0.65f) : button.Color, alpha);
                    drew = true;
                    break;
                case UiText text:
                    DrawLayout(_layout.FitText(text, screen, t.Scale), text.Color, text.Alignment, screen, alpha);
                    drew |= text.Text.Length > 0;
                    break;
            }
        }

        if (drew)
        {
            _targets.Add((obj, screen));
        }

        foreach (var child in obj.Children.ToArray())
        {
            DrawTree(engine, child, rect, alpha, t, skipCameras);
        }
    }

    /// <summary>Draws a text fitted into a screen rect with the alignment; wrapped when <paramref name="wrap"/>.</summary>
    public void DrawText(string text, float sizePx, UiColor color, TextAlignment alignment, bool wrap, RectF screen, float alpha = 1)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        DrawLayout(_layout.FitReported(text, sizePx, screen.Width, screen.Height, wrap, "a GUI control"), color, alignment, screen, alpha);
    }

    private void DrawLayout(TextLayout layout, UiColor color, TextAlignment alignment, RectF screen, float alpha)
    {
        var entry = _texts.Get(layout, alignment);
        if (entry is null)
        {
            return;
        }

        var x = alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => screen.X + ((screen.Width - entry.Width) / 2),
            TextAlignment.MiddleRight => screen.X + screen.Width - entry.Width,
            _ => screen.X,
        };
        var y = alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => screen.Y + ((screen.Height - entry.Height) / 2),
            TextAlignment.LowerCenter => screen.Y + screen.Height - entry.Height,
            _ => screen.Y,
        };

        // Whole pixels keep the glyph edges as they were rasterised.
        var dst = new Rectangle(MathF.Round(x), MathF.Round(y), entry.Width, entry.Height);
        Output.Texture(entry.Texture, new Rectangle(0, 0, entry.Width, entry.Height), dst, Paint.Premultiplied(color, alpha));
    }

    public void Fill(RectF screen, UiColor color, float alpha)
    {
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        Output.Rect(new Rectangle(screen.X, screen.Y, screen.Width, screen.Height), Paint.Premultiplied(color, alpha));
    }

    private void DrawImage(Engine engine, UiImage image, RectF screen, float alpha)
    {
        var fill = image.FillHorizontal ? image.FillAmount : 1f;
        var dst = screen with { Width = screen.Width * fill };
        if (dst.Width <= 0)
        {
            return;
        }

        var tex = _pictures.Get(engine, image.Picture);
        if (tex is not { } t)
        {
            Fill(dst, image.Color, alpha);
            return;
        }

        var src = new Rectangle(0, 0, t.Width * fill, t.Height);
        Output.Texture(t, src, new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Paint.Premultiplied(image.Color, alpha));
    }
}
