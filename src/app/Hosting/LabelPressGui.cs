using System.Numerics;
using Bramble.Gui;
using Bramble.Ui;

namespace GameShell.App.Hosting;

/// <summary>
/// Lays itself over the engine's immediate-mode GUI (window or headless) so a script can press a button by its
/// label: it passes every control on, notes the labels of the buttons drawn in a frame, and reports the armed
/// label's first button as clicked. Main thread.
/// </summary>
internal sealed class LabelPressGui(IImmediateGui inner) : IImmediateGui
{
    private readonly List<string> _labels = [];

    /// <summary>The label to press in the next GUI phase, or null.</summary>
    public string? Armed { get; set; }

    /// <summary>Whether the armed label was pressed (set in the GUI phase, cleared with <see cref="NextFrame"/>).</summary>
    public bool Pressed { get; private set; }

    /// <summary>The button labels drawn since the last <see cref="NextFrame"/>.</summary>
    public IReadOnlyList<string> Labels => _labels;

    /// <inheritdoc />
    public int ScreenWidth => inner.ScreenWidth;

    /// <inheritdoc />
    public int ScreenHeight => inner.ScreenHeight;

    /// <summary>Starts noting the next frame's buttons.</summary>
    public void NextFrame()
    {
        _labels.Clear();
        Pressed = false;
    }

    /// <inheritdoc />
    public void Label(RectF position, string text, GuiStyle? style = null) => inner.Label(position, text, style);

    /// <inheritdoc />
    public bool Button(RectF position, string text, GuiStyle? style = null)
    {
        var clicked = inner.Button(position, text, style);
        _labels.Add(text ?? string.Empty);
        if (Armed is not null && !Pressed && ButtonPresser.Matches(text, Armed))
        {
            Pressed = true;
            Armed = null;
            return true;
        }

        return clicked;
    }

    /// <inheritdoc />
    public string TextField(RectF position, string text, GuiStyle? style = null) => inner.TextField(position, text, style);

    /// <inheritdoc />
    public Vector2 BeginScrollView(RectF position, Vector2 scrollPosition, RectF viewRect) => inner.BeginScrollView(position, scrollPosition, viewRect);

    /// <inheritdoc />
    public void EndScrollView() => inner.EndScrollView();
}
