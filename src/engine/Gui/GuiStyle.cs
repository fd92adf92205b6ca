using Bramble.Ui;

namespace Bramble.Gui;

/// <summary>How an immediate-mode GUI control draws its text and background. Copy a skin style and change it.</summary>
public sealed class GuiStyle
{
    /// <summary>A label style: white 20-pixel text, top left, no wrap, no background.</summary>
    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        WordWrap = other.WordWrap;
        Alignment = other.Alignment;
        Look = other.Look;
    }

    /// <summary>The skin's label style (no background).</summary>
    public static GuiStyle Label => new();

    /// <summary>The skin's button style (button face, centred).</summary>
    public static GuiStyle Button => new() { Look = GuiLook.Button, Alignment = TextAlignment.MiddleCenter };

    /// <summary>The skin's text-field style (field box, middle left).</summary>
    public static GuiStyle TextField => new() { Look = GuiLook.Field, Alignment = TextAlignment.MiddleLeft };

    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>Text colour.</summary>
    public UiColor TextColor { get; set; } = UiColor.White;

    /// <summary>Whether text wraps at the control's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Where the text sits in the control.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>The background drawn under the text.</summary>
    public GuiLook Look { get; set; }
}
