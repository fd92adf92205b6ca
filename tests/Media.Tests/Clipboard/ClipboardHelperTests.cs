/*
 * Checks that ClipboardHelper.Copy reaches the clipboard service registered on the running engine,
 * that null and empty text both clear it, and that a missing service yields a log line.
 */
using Bramble.Gui;
using Bramble.Hosting;

namespace GameShell.Media.Tests.Clipboard;

public sealed class ClipboardHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryClipboard _clipboard = new();

    public ClipboardHelperTests() => _host.Engine.SetService<IClipboard>(_clipboard);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("100000042")]
    [InlineData("玩家 ID：42 — ไทย, Tiếng Việt")]
    public void Copy_puts_the_text_on_the_clipboard(string text)
    {
        ClipboardHelper.Copy(text);

        Assert.Equal(text, _clipboard.GetText());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Copy_of_an_empty_text_empties_the_clipboard(string? text)
    {
        // Old content is needed, since an untouched clipboard could pass as an emptied one.
        _clipboard.SetText("old");

        ClipboardHelper.Copy(text);

        Assert.Equal(string.Empty, _clipboard.GetText());
    }

    [Fact]
    public void Copy_without_a_clipboard_is_logged()
    {
        // This newer host has no clipboard service. The static helper uses it instead of _host, as
        // the message arrives in its log.
        using var bare = new HeadlessHost();

        ClipboardHelper.Copy("x");

        Assert.Contains("[ClipboardHelper] no clipboard is attached; the text was not copied.", bare.Memory.Messages);
    }
}
