/*
 * Checks that the window skips drawing while nothing changes, using host.FramesDrawn as the
 * measure. The test takes a baseline count, runs idle frames, then applies one change at a time
 * and expects the count to rise by exactly one for each.
 */
using Bramble.Ui;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

[Collection(WindowGroup.Name)]
public sealed class StillScreenTests(WindowFixture window)
{
    [WindowFact]
    public void A_still_screen_is_not_drawn_again_and_every_change_is_drawn_in_its_frame()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            var redraw = host.StillScreenRedrawSeconds;
            try
            {
                // An hour between forced redraws keeps the periodic redraw from adding to the
                // count during the test.
                host.StillScreenRedrawSeconds = 3600;
                var image = Screen.Child(host, root, "Panel", 100, 100, 300, 300).AddComponent<UiImage>();
                image.Color = new UiColor(200, 40, 40);
                var label = Screen.Child(host, root, "Label", 100, 500, 500, 80).AddComponent<UiText>();
                label.Text = "still";
                host.RunFrame();
                host.RunFrame();
                // Taken after two frames, so that drawing the new widgets for the first time is
                // not counted as a redraw.
                var drawn = host.FramesDrawn;

                for (var i = 0; i < 10; i++)
                {
                    host.RunFrame();
                }

                Assert.Equal(drawn, host.FramesDrawn);

                // Each kind of change draws the frame it happens in, and only that one.
                var changes = new Action[]
                {
                    () => image.Color = new UiColor(40, 200, 40),
                    () => label.Text = "moved",
                    () => image.SceneObject.Rect = UiRect.Fixed(120, 100, 300, 300),
                    () => label.SceneObject.SetActive(false),
                };
                foreach (var change in changes)
                {
                    change();
                    host.RunFrame();
                    // Raising the baseline here lets the same variable serve the idle check below:
                    // the frame after the change must leave the count as it is.
                    Assert.Equal(++drawn, host.FramesDrawn);
                    host.RunFrame();
                    Assert.Equal(drawn, host.FramesDrawn);
                }

                var shot = Screen.Shot(host, window.Artifacts, "still-screen-after-changes");
                var (x0, y0, _, _) = Screen.Window(host, new RectF(130, 110, 10, 10), shot);
                Assert.True(Screen.Near(shot.GetPixel(x0, y0), new UiColor(40, 200, 40)), "the panel's new colour is not on screen");

                host.StillScreenRedrawSeconds = 0;
                host.RunFrame();
                host.RunFrame();
                // One frame was drawn for the capture in Shot and two after the interval became 0,
                // where even unchanged frames are drawn.
                Assert.Equal(drawn + 3, host.FramesDrawn);
            }
            finally
            {
                // The interval belongs to the shared host, so the saved value has to return even
                // when an assertion fails.
                host.StillScreenRedrawSeconds = redraw;
                root.Destroy();
            }
        });
    }
}
