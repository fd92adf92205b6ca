/*
 * Checks where and how UiText draws by counting pixels in screenshots of the shared window. Each
 * test builds its objects under a fresh root, takes one shot, probes rectangles given in UI units
 * and destroys the root in a finally block, so that nothing stays on screen for the next test. The
 * bodies run on the window thread through WindowFixture.Run.
 */
using Bramble.Ui;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Text;

[Collection(WindowGroup.Name)]
public sealed class TextDrawingTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Background = (16, 18, 24);

    [WindowTheory]
    [InlineData(TextAlignment.MiddleLeft, true, false, false)]
    [InlineData(TextAlignment.MiddleCenter, false, true, false)]
    [InlineData(TextAlignment.MiddleRight, false, false, true)]
    public void Alignment_places_the_text_in_its_rect(TextAlignment alignment, bool left, bool centre, bool right)
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                // The rect spans x 60 to 660 and y 600 to 680. Two CJK glyphs at size 40 are about
                // 80 units wide, so they fill roughly 60 to 140, 320 to 400 or 580 to 660
                // depending on the alignment, and touch just one of the three probes.
                var text = Screen.Child(host, root, "Text", 60, 600, 600, 80).AddComponent<UiText>();
                text.Text = "重试";
                text.FontSize = 40;
                text.Alignment = alignment;
                var shot = Screen.Shot(host, window.Artifacts, "align-" + alignment);
                Assert.Equal(left, Screen.Ink(host, shot, new RectF(60, 600, 100, 80), Background) > 0);
                Assert.Equal(centre, Screen.Ink(host, shot, new RectF(320, 600, 80, 80), Background) > 0);
                Assert.Equal(right, Screen.Ink(host, shot, new RectF(560, 600, 100, 80), Background) > 0);
                // Strips 30 units high, 10 units above and below the rect, must stay empty, which
                // shows that the text is vertically inside it.
                Assert.Equal(0, Screen.Ink(host, shot, new RectF(60, 560, 600, 30), Background) + Screen.Ink(host, shot, new RectF(60, 690, 600, 30), Background));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void Colour_size_and_wrapping_are_drawn()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var line = "网络连接失败，请检查网络设置后重试。The network is unavailable.";
                // The line is far too long for 300 units, so it has to continue in lower bands;
                // this object leaves Wrap and FontSize at their defaults.
                var wrapped = Screen.Child(host, root, "Wrapped", 60, 300, 300, 300).AddComponent<UiText>();
                wrapped.Text = line;
                wrapped.Alignment = TextAlignment.UpperLeft;
                wrapped.Color = new UiColor(255, 40, 40);
                var single = Screen.Child(host, root, "Single", 60, 800, 300, 60).AddComponent<UiText>();
                single.Text = "Retry";
                single.Wrap = false;
                single.FontSize = 20;
                var big = Screen.Child(host, root, "Big", 60, 900, 600, 200).AddComponent<UiText>();
                big.Text = "Retry";
                big.Wrap = false;
                big.FontSize = 60;
                var shot = Screen.Shot(host, window.Artifacts, "colour-size-wrap");

                // Wrapped: ink on several line bands, none right of the rect.
                Assert.True(Screen.Ink(host, shot, new RectF(60, 300, 300, 40), Background) > 50);
                Assert.True(Screen.Ink(host, shot, new RectF(60, 380, 300, 40), Background) > 50);
                // The probe starts 5 units right of the rect's edge at 360, leaving room for soft
                // glyph edges.
                Assert.Equal(0, Screen.Ink(host, shot, new RectF(365, 300, 300, 300), Background));
                Assert.True(RedPixels(host, shot, new RectF(60, 300, 300, 300)) > 100);

                var small = Screen.Ink(host, shot, new RectF(60, 800, 300, 60), Background);
                var large = Screen.Ink(host, shot, new RectF(60, 900, 600, 200), Background);
                // Tripling the font size from 20 to 60 should give about 3 x 3 = 9 times the ink;
                // the wide range allows for edge smoothing. If the small text drew nothing, the
                // quotient would not be a finite number in range and the test would fail.
                Assert.InRange(large / (double)small, 5, 15);
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    /// <summary>
    /// Counts nearly solid pixels of the text colour (255, 40, 40). White text fails the green and
    /// blue limits, and an edge pixel blended half with the background has a red of about 136 and
    /// is left out.
    /// </summary>
    private static int RedPixels(Bramble.Window.WindowHost host, Bramble.Rendering.ReadableImage shot, RectF rect)
    {
        var (x0, y0, x1, y1) = Screen.Window(host, rect, shot);
        var n = 0;
        // The bounds from Screen.Window are in pixels of the shot, with x1 and y1 exclusive.
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = shot.GetPixel(x, y);
                n += p.R > 200 && p.G < 80 && p.B < 80 ? 1 : 0;
            }
        }

        return n;
    }
}
