namespace Bramble.Gui;

/// <summary>A clipboard held in memory, for hosts without a window (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    /// <inheritdoc />
    public void SetText(string? text) => _text = text ?? string.Empty;

    /// <inheritdoc />
    public string GetText() => _text;
}
