namespace Bramble.Gui;

/// <summary>The system clipboard (text). Reached with <c>engine.GetService&lt;IClipboard&gt;()</c>. Main thread only.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; null or empty empties it.</summary>
    void SetText(string? text);

    /// <summary>The clipboard's text; the empty text when it is empty or holds no text.</summary>
    string GetText();
}
