using Bramble.Gui;
using Bramble.Ui;

namespace Bramble.Window.Gui;

/// <summary>One control declared in the GUI phase, drawn after the widgets.</summary>
internal readonly record struct GuiCommand(RectF Screen, RectF Clip, string Text, GuiStyle Style, bool Pressed, bool Focused);
