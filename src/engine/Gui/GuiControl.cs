using Bramble.Ui;

namespace Bramble.Gui;

/// <summary>A control declared in a GUI phase, as <see cref="RecordingGui"/> saw it.</summary>
/// <param name="Kind">What it was.</param>
/// <param name="Screen">Its rect on screen (scroll views' offsets applied).</param>
/// <param name="Text">Its text (the field's text after the frame's input).</param>
/// <param name="Style">Its style.</param>
/// <param name="Index">Its position among controls of its kind in the frame (0 first).</param>
public sealed record GuiControl(GuiControlKind Kind, RectF Screen, string Text, GuiStyle Style, int Index);
