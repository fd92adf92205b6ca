using Bramble.Scenes;

namespace Bramble.Ui;

/// <summary>A text widget: the text, its size, colour, alignment and wrapping, drawn in the object's rect.</summary>
public sealed class UiText : Component
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 28;

    /// <summary>Text colour.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Alignment within the rect.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Whether long lines wrap at the rect's width.</summary>
    public bool Wrap { get; set; } = true;
}
