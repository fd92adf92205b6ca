using Bramble.Gui;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>The system clipboard through the window (X selection). Main thread only.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string? text) => Raylib.SetClipboardText(text ?? string.Empty);

    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;
}
