/*
 * Resizes the shared window and checks by pixel colour where a panel of the full 720x1280
 * reference size lands. Settle waits for each new size before anything is measured, and the
 * finally block puts 540x960 back because other tests count on it.
 */
using Bramble.Rendering;
using Bramble.Ui;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

[Collection(WindowGroup.Name)]
public sealed class ScalingTests(WindowFixture window)
{
    /// <summary>
    /// The smaller of the two ratios sets the scale. For 800x960 they are 800 / 720 = 1.11 and 960
    /// / 1280 = 0.75, so the panel is 720 * 0.75 = 540 wide and (800 - 540) / 2 = 130 pixels remain
    /// on each side.
    /// </summary>
    [WindowTheory]
    [InlineData(720, 1280, 1.0f, 0)]
    [InlineData(800, 960, 0.75f, 130)]
    public void The_reference_layout_is_scaled_uniformly_and_centred_in_a_resized_window(int width, int height, float scale, int offsetX)
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                host.Resize(width, height);
                Settle(host, width, height);
                Screen.Child(host, root, "Panel", 0, 0, 720, 1280).AddComponent<UiImage>().Color = new UiColor(250, 250, 0);
                var shot = Screen.Shot(host, window.Artifacts, "scaled-" + width + "x" + height);

                Assert.Equal((width, height), (shot.Width, shot.Height));
                Assert.Equal(scale, host.UiScale, 3);
                Assert.True(Screen.Near(shot.GetPixel(offsetX + 1, 1), new UiColor(250, 250, 0)));
                Assert.True(Screen.Near(shot.GetPixel(offsetX + (int)(720 * scale) - 2, height - 2), new UiColor(250, 250, 0)));
                if (offsetX > 0)
                {
                    Assert.True(Screen.Near(shot.GetPixel(offsetX - 2, 1), new UiColor(16, 18, 24)));
                }
            }
            finally
            {
                root.Destroy();
                host.Resize(540, 960);
                Settle(host, 540, 960);
            }
        });
    }

    private static void Settle(Bramble.Window.WindowHost host, int width, int height)
    {
        var render = host.Engine.RequireRenderServices();
        // A resize may take several frames to arrive, so frames run until both dimensions match.
        Assert.True(host.RunUntil(() => render.ScreenWidth == width && render.ScreenHeight == height, 120), "the window did not take the size " + width + "x" + height);
        host.RunFrame();
    }
}
