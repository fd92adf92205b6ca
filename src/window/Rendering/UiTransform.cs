/*
 * Fits a reference-sized layout into a screen without distortion: Fit computes the scale and
 * centring offsets, and ToScreen applies them to rectangles.
 */
using Bramble.Ui;

namespace Bramble.Window.Rendering;

/// <summary>Maps the reference resolution onto a screen of the given size: uniform scale, centred.</summary>
internal readonly record struct UiTransform(float Scale, float OffsetX, float OffsetY, float ReferenceWidth, float ReferenceHeight)
{
    public static UiTransform Fit(float screenWidth, float screenHeight, float refWidth, float refHeight)
    {
        // The smaller ratio keeps both axes on screen: 1080x1920 into 1080x2400 gives scale 1 and
        // OffsetY 240.
        var scale = Math.Min(screenWidth / refWidth, screenHeight / refHeight);
        return new UiTransform(scale, (screenWidth - (refWidth * scale)) / 2, (screenHeight - (refHeight * scale)) / 2, refWidth, refHeight);
    }

    public RectF Root => new(0, 0, ReferenceWidth, ReferenceHeight);

    public RectF ToScreen(RectF r) => new(OffsetX + (r.X * Scale), OffsetY + (r.Y * Scale), r.Width * Scale, r.Height * Scale);
}
