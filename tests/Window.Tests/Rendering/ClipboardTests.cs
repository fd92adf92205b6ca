/*
 * Writes text to the window's clipboard and reads it back, running a frame between most writes and
 * reads; null must read back as an empty string.
 */
using Bramble.Rendering;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

[Collection(WindowGroup.Name)]
public sealed class ClipboardTests(WindowFixture window)
{
    [WindowFact]
    public void Clipboard_round_trips_text_and_empty_gives_empty()
    {
        window.Run(host =>
        {
            var clipboard = host.Engine.RequireClipboard();
            // Chinese, Thai and Vietnamese characters make the comparison fail if the text is
            // narrowed to a single-byte encoding.
            const string Puid = "P-1029384756 玩家 ไทย Đặng";
            clipboard.SetText(Puid);
            host.RunFrame();
            Assert.Equal(Puid, clipboard.GetText());

            clipboard.SetText(string.Empty);
            host.RunFrame();
            Assert.Equal(string.Empty, clipboard.GetText());
            clipboard.SetText(null);
            Assert.Equal(string.Empty, clipboard.GetText());
        });
    }
}
