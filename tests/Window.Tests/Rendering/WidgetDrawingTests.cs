/*
 * Checks by pixel colour how partial fills and group opacity are drawn. Widgets are placed in
 * reference units, so each test converts its sample points with host.ToWindow, or lets Screen.Ink
 * do so, before reading the shot. FilledRun measures the width of a fill by counting matching
 * pixels to the right of a start point.
 */
using Bramble.Ui;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

[Collection(WindowGroup.Name)]
public sealed class WidgetDrawingTests(WindowFixture window)
{
    private static readonly UiColor Red = new(230, 40, 40);

    [WindowFact]
    public void Slider_and_fill_image_at_a_quarter_fill_a_quarter_of_their_width()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var slider = Screen.Child(host, root, "FillSlider", 100, 300, 520, 40).AddComponent<UiSlider>();
                slider.BackgroundColor = new UiColor(0, 0, 120);
                slider.Value = 0.25f;
                var fill = Screen.Child(host, root, "FillImg", 100, 500, 520, 40).AddComponent<UiImage>();
                fill.Color = Red;
                fill.FillHorizontal = true;
                fill.FillAmount = 0.25f;
                var shot = Screen.Shot(host, window.Artifacts, "slider-fill-quarter");

                // A quarter of 520 is 130 reference units, which is 97.5 pixels at a scale of
                // 0.75. The margin of 2 pixels allows for rounding at the edges.
                var expected = 520 * 0.25f * host.UiScale;
                // The slider's fill colour is not set here, so the test relies on a default with
                // red and green above 200, which the track colour (0, 0, 120) can't match.
                Assert.InRange(FilledRun(host, shot, 100, 320, p => p.R > 200 && p.G > 200), expected - 2, expected + 2);
                Assert.InRange(FilledRun(host, shot, 100, 520, p => p.R > 200 && p.G < 80), expected - 2, expected + 2);

                // The slider's track shows past the fill; the image draws nothing past its fill.
                var track = host.ToWindow(100 + 520 * 0.6f, 320);
                Assert.True(Screen.Near(shot.GetPixel((int)track.X, (int)track.Y), new UiColor(0, 0, 120)));
                var beyond = host.ToWindow(100 + 520 * 0.6f, 520);
                Assert.True(Screen.Near(shot.GetPixel((int)beyond.X, (int)beyond.Y), new UiColor(16, 18, 24)));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Group_opacity_applies_to_children(float alpha, bool visible)
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                // The group sits on the outermost object, with the image one level down and the
                // text two, so its alpha has to reach through nested children.
                var hint = Screen.Child(host, root, "CopyHint", 200, 400, 320, 200);
                hint.AddComponent<UiGroup>().Alpha = alpha;
                var inner = Screen.Child(host, hint, "Frame", 0, 0, 320, 200);
                inner.AddComponent<UiImage>().Color = Red;
                var label = Screen.Child(host, inner, "Text", 0, 0, 320, 200).AddComponent<UiText>();
                label.Text = "复制成功";
                label.Color = UiColor.White;
                var shot = Screen.Shot(host, window.Artifacts, "group-alpha-" + alpha);

                // Counts pixels that differ from the clear colour. At alpha 0 there must be none
                // at all, from the frame or from its text.
                var ink = Screen.Ink(host, shot, new RectF(200, 400, 320, 200), (16, 18, 24));
                if (visible)
                {
                    Assert.True(ink > 1000);
                    // A point 10 units in from the frame's top left corner, where its plain colour
                    // is expected.
                    var centre = host.ToWindow(210, 410);
                    Assert.True(Screen.Near(shot.GetPixel((int)centre.X, (int)centre.Y), Red));
                }
                else
                {
                    Assert.Equal(0, ink);
                }
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void Half_opacity_blends_with_what_is_below()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                // A black backdrop gives the blend a known base: white at alpha 0.5 over black is
                // 255 * 0.5 = 127.5, so each channel should be near 128.
                Screen.Child(host, root, "Back", 0, 0, 720, 1280).AddComponent<UiImage>().Color = new UiColor(0, 0, 0);
                var group = Screen.Child(host, root, "Half", 100, 100, 200, 200);
                group.AddComponent<UiGroup>().Alpha = 0.5f;
                Screen.Child(host, group, "White", 0, 0, 200, 200).AddComponent<UiImage>().Color = UiColor.White;
                var shot = Screen.Shot(host, window.Artifacts, "group-half");
                // The middle of the group's square, which spans 100 to 300 on both axes.
                var p = host.ToWindow(200, 200);
                Assert.True(Screen.Near(shot.GetPixel((int)p.X, (int)p.Y), new UiColor(128, 128, 128), 4));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    /// <summary>
    /// Counts the unbroken run of pixels accepted by the predicate, going right from a reference
    /// point along one row. It stops at the first mismatch or at the edge of the shot, and gives 0
    /// if the first pixel already fails.
    /// </summary>
    private static int FilledRun(Bramble.Window.WindowHost host, Bramble.Rendering.ReadableImage shot, float refX, float refY, Func<(byte R, byte G, byte B, byte A), bool> filled)
    {
        var start = host.ToWindow(refX, refY);
        var run = 0;
        // Rounding the start up skips a pixel that the widget's left edge covers only in part,
        // which could fail the predicate and end the run at 0.
        for (var x = (int)MathF.Ceiling(start.X); x < shot.Width && filled(shot.GetPixel(x, (int)start.Y)); x++)
        {
            run++;
        }

        return run;
    }
}
