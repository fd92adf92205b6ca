namespace Bramble.Ui;

/// <summary>
/// Where an object sits on screen, in reference-resolution pixels relative to its parent's rect
/// (the screen for a root). Anchors are fractions of the parent (0,0 top-left; 1,1 bottom-right): the
/// rect's corners are the anchor points offset by <see cref="Left"/>/<see cref="Top"/> and
/// <see cref="Right"/>/<see cref="Bottom"/>. With both anchors equal, the offsets give a fixed size.
/// </summary>
public sealed class UiRect
{
    /// <summary>Anchor of the top-left corner, X fraction of the parent.</summary>
    public float AnchorMinX { get; set; }

    /// <summary>Anchor of the top-left corner, Y fraction of the parent.</summary>
    public float AnchorMinY { get; set; }

    /// <summary>Anchor of the bottom-right corner, X fraction of the parent.</summary>
    public float AnchorMaxX { get; set; }

    /// <summary>Anchor of the bottom-right corner, Y fraction of the parent.</summary>
    public float AnchorMaxY { get; set; }

    /// <summary>Offset of the left edge from its anchor, in pixels.</summary>
    public float Left { get; set; }

    /// <summary>Offset of the top edge from its anchor, in pixels.</summary>
    public float Top { get; set; }

    /// <summary>Offset of the right edge from its anchor, in pixels.</summary>
    public float Right { get; set; }

    /// <summary>Offset of the bottom edge from its anchor, in pixels.</summary>
    public float Bottom { get; set; }

    /// <summary>A rect at a fixed position and size within the parent's top-left corner.</summary>
    public static UiRect Fixed(float x, float y, float width, float height) => new() { Left = x, Top = y, Right = x + width, Bottom = y + height };

    /// <summary>A rect filling the parent, inset by <paramref name="inset"/> pixels.</summary>
    public static UiRect Fill(float inset = 0) => new() { AnchorMaxX = 1, AnchorMaxY = 1, Left = inset, Top = inset, Right = -inset, Bottom = -inset };

    /// <summary>The rect in screen pixels of the reference resolution, given the parent's.</summary>
    public RectF Resolve(RectF parent)
    {
        var x0 = parent.X + (parent.Width * AnchorMinX) + Left;
        var y0 = parent.Y + (parent.Height * AnchorMinY) + Top;
        var x1 = parent.X + (parent.Width * AnchorMaxX) + Right;
        var y1 = parent.Y + (parent.Height * AnchorMaxY) + Bottom;
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
