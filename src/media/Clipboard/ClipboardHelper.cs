using Bramble;
using Bramble.Gui;

namespace GameShell.Media;

/// <summary>Copies text to the system clipboard (the one the engine's host attached). Main thread.</summary>
public static class ClipboardHelper
{
    /// <summary>
    /// Puts <paramref name="text"/> on the clipboard; an empty or absent text empties it. Without a clipboard
    /// (a headless run that attached none) the copy is logged as impossible and nothing else happens.
    /// </summary>
    public static void Copy(string? text)
    {
        var engine = Engine.Current;
        var clipboard = engine.GetService<IClipboard>();
        if (clipboard is null)
        {
            engine.Log.Error("[ClipboardHelper] no clipboard is attached; the text was not copied.");
            return;
        }

        clipboard.SetText(text ?? string.Empty);
    }
}
