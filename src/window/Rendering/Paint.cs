using Bramble.Ui;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>Colours for the premultiplied blending the whole frame is drawn with.</summary>
internal static class Paint
{
    public static Color Premultiplied(UiColor c, float alpha = 1)
    {
        var a = Math.Clamp(c.A / 255f * alpha, 0, 1);
        return new Color((byte)(c.R * a), (byte)(c.G * a), (byte)(c.B * a), (byte)(a * 255));
    }

    public static UiColor Darker(UiColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
