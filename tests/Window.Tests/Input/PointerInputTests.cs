/*
 * Sends pointer and keyboard input through the window and checks what UI buttons and
 * immediate-mode controls make of it. Each test runs its body through the fixture's Run, builds
 * its objects under a root, runs a frame so they are in place, then plays input steps with Pointer
 * and reads counters or pixels. The window outlives a single test, so the root is destroyed in a
 * finally block. GuiProbe supplies the immediate-mode controls and logs the touches it sees.
 */
using System.Numerics;
using Bramble.Gui;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Input;

[Collection(WindowGroup.Name)]
public sealed class PointerInputTests(WindowFixture window)
{
    [WindowFact]
    public void A_click_through_the_window_runs_the_button_handler_once()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var confirm = Screen.Child(host, root, "ConfirmBtn", 200, 600, 320, 100).AddComponent<UiButton>();
                var other = Screen.Child(host, root, "CancelBtn", 200, 800, 320, 100).AddComponent<UiButton>();
                var clicks = 0;
                var otherClicks = 0;
                confirm.AddClickHandler(() => clicks++);
                other.AddClickHandler(() => otherClicks++);
                host.RunFrame();

                // The centre of the first button: 200 + 320 / 2 = 360 and 600 + 100 / 2 = 650. The
                // other button starts at y 800, so its count must stay 0.
                Pointer.Drive(host, Pointer.Click(host, 360, 650));
                Assert.Equal(1, clicks);
                Assert.Equal(0, otherClicks);
                Assert.False(confirm.IsPressed);
            }
            finally
            {
                // Runs after a failed assertion too; a leftover button could catch clicks meant
                // for a later test.
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void A_click_that_falls_inside_one_frame_wait_is_still_a_click()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            var fps = host.TargetFps;
            try
            {
                // A precondition for the case below, so that a polling loop fails here with its
                // own message and not as a puzzling click count.
                Assert.True(host.WaitsOnDisplay, "the loop polls instead of sleeping on the display connection");
                var button = Screen.Child(host, root, "SlowFrameBtn", 200, 600, 320, 100).AddComponent<UiButton>();
                var clicks = 0;
                button.AddClickHandler(() => clicks++);
                host.RunFrame();

                // Half-second frames: press and release both land while the loop waits for the next frame.
                host.TargetFps = 2;
                Pointer.Drive(host, Pointer.Click(host, 360, 650));
                Assert.Equal(1, clicks);
                Assert.False(button.IsPressed);
            }
            finally
            {
                // The host is shared, so the slow rate must not leak into other tests.
                host.TargetFps = fps;
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void A_dialog_panel_keeps_clicks_from_the_screen_behind_and_a_label_passes_them_to_its_button()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var behind = Screen.Child(host, root, "CopyBtn", 200, 300, 320, 100).AddComponent<UiButton>();
                var hint = Screen.Child(host, root, "Hint", 0, 0, 720, 1280);
                // Covers the full 720 by 1280 area. It is translucent and has no click handler,
                // yet it must still stop the click at y 350 from reaching the button behind.
                hint.AddComponent<UiImage>().Color = new UiColor(0, 0, 0, 160);
                var confirmObj = Screen.Child(host, hint, "ConfirmBtn", 200, 600, 320, 100);
                var confirm = confirmObj.AddComponent<UiButton>();
                // The label fills its button and lies on top of it, so the click at (360, 650)
                // hits the text first and has to be passed to the parent.
                Screen.Child(host, confirmObj, "Text", 0, 0, 320, 100).AddComponent<UiText>().Text = "确定";
                int behindClicks = 0, confirmClicks = 0;
                behind.AddClickHandler(() => behindClicks++);
                confirm.AddClickHandler(() => confirmClicks++);
                host.RunFrame();

                Pointer.Drive(host, Pointer.Click(host, 360, 350));
                Pointer.Drive(host, Pointer.Click(host, 360, 650));
                Assert.Equal((0, 1), (behindClicks, confirmClicks));

                // With the panel inactive, the same point now reaches the button behind, while the
                // confirm count stays at 1.
                hint.SetActive(false);
                host.RunFrame();
                Pointer.Drive(host, Pointer.Click(host, 360, 350));
                Assert.Equal((1, 1), (behindClicks, confirmClicks));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void A_held_button_looks_pressed_and_a_release_elsewhere_is_no_click()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var button = Screen.Child(host, root, "Btn", 200, 600, 320, 100).AddComponent<UiButton>();
                button.Color = new UiColor(200, 200, 200);
                var clicks = 0;
                button.AddClickHandler(() => clicks++);
                host.RunFrame();

                // Press without release, so the button is still held when the screenshot is taken.
                Pointer.Drive(host, Pointer.MoveTo(host, 360, 650), "mousedown 1");
                Assert.True(button.IsPressed);
                var shot = Screen.Shot(host, window.Artifacts, "button-pressed");
                // The screenshot is indexed in window pixels, so the UI point is converted before
                // the lookup.
                var p = host.ToWindow(360, 650);
                // Held, the grey of 200 is drawn at about 130; the last argument is the tolerance.
                Assert.True(Screen.Near(shot.GetPixel((int)p.X, (int)p.Y), new UiColor(130, 130, 130), 6));

                // y 300 is well above the button's top edge at 600. The release must clear the
                // pressed look without counting as a click.
                Pointer.Drive(host, Pointer.MoveTo(host, 360, 300), "mouseup 1");
                Assert.Equal(0, clicks);
                Assert.False(button.IsPressed);
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void Gui_button_field_and_emulated_touch_follow_the_pointer_and_keyboard()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                var panel = root.AddComponent<GuiProbe>();
                host.RunFrame();

                // These points are window pixels, unlike the UI units of the other tests: (60, 30)
                // lies inside the button at x 10 to 210, y 10 to 50.
                Pointer.Drive(host, Pointer.MoveToWindowPixel(host, 60, 30), "mousedown 1", "sleep 0.05", "mouseup 1");
                Assert.Equal(1, panel.ButtonClicks);

                // A drag that starts and ends on the button scrolls rather than clicks.
                Pointer.Drive(host, Pointer.MoveToWindowPixel(host, 60, 15), "mousedown 1", "sleep 0.05", Pointer.MoveToWindowPixel(host, 60, 45), "sleep 0.05", "mouseup 1");
                // Both ends, y 15 and y 45, are inside the button, so it is the 30 pixels of
                // travel that rule out a click; the 1 is from the click before.
                Assert.Equal(1, panel.ButtonClicks);

                // Clicking inside the field gives it the keyboard focus that the typing below
                // relies on.
                Pointer.Drive(host, Pointer.MoveToWindowPixel(host, 60, 130), "mousedown 1", "sleep 0.05", "mouseup 1");
                // Keys can arrive over several frames, so these steps wait for the expected text
                // instead of assuming one frame is enough.
                Pointer.DriveUntil(host, () => panel.Field == "abc", "type --delay 20 abc");
                Pointer.DriveUntil(host, () => panel.Field == "ab", Pointer.Key("BackSpace"));
                Pointer.DriveUntil(host, () => panel.Field == "abd", "type --delay 20 d");
                Assert.Equal("abd", panel.Field);
                // The line break at the end must come out as a space in this single-line field,
                // giving "abdP-42 ".
                host.Engine.RequireClipboard().SetText("P-42\n");
                Pointer.DriveUntil(host, () => panel.Field == "abdP-42 ", Pointer.Key("ctrl+v"));
                Assert.Equal("abdP-42 ", panel.Field);
                Pointer.Drive(host, "key BackSpace");
                var shot = Screen.Shot(host, window.Artifacts, "gui");
                Assert.True(Screen.Near(shot.GetPixel(12, 12), new UiColor(62, 66, 80)), "button face");
                // x 10 is the field's left border, which has the highlight colour while the field
                // is focused.
                Assert.True(Screen.Near(shot.GetPixel(10, 130), new UiColor(120, 190, 255)), "focused field edge");

                // A drag upwards: touch begins, moves with a positive Y delta (Y grows upwards), ends.
                panel.Touches.Clear();
                Pointer.Drive(host, Pointer.MoveToWindowPixel(host, 300, 800), "mousedown 1", "sleep 0.05", Pointer.MoveToWindowPixel(host, 300, 700), "sleep 0.05", Pointer.MoveToWindowPixel(host, 300, 600), "sleep 0.05", "mouseup 1");
                Assert.Equal(TouchPhase.Began, panel.Touches[0].Phase);
                // Window y counts down from the top and touch y counts up from the bottom, so 800
                // in a 960-pixel window becomes 160.
                Assert.Equal(960 - 800, panel.Touches[0].Position.Y, 1.0);
                Assert.Contains(panel.Touches, t => t.Phase == TouchPhase.Moved && t.DeltaPosition.Y > 0);
                Assert.Equal(TouchPhase.Ended, panel.Touches[^1].Phase);
                // The deltas must add up to the whole path, 800 - 600 = 200, however the moves are
                // split over frames.
                Assert.Equal(200, panel.Touches.Sum(t => t.DeltaPosition.Y), 1.0);
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    private sealed class GuiProbe : Component
    {
        public int ButtonClicks { get; private set; }

        public string Field { get; private set; } = string.Empty;

        public List<Touch> Touches { get; } = [];

        protected override void OnGui()
        {
            var gui = Engine.GetService<IImmediateGui>()!;
            var input = Engine.GetService<ITouchInput>()!;
            // Appends without clearing, so the list is a history over many frames; the test
            // empties it before the drag it wants to examine.
            for (var i = 0; i < input.TouchCount; i++)
            {
                Touches.Add(input.GetTouch(i));
            }

            var style = new GuiStyle(GuiStyle.Button) { FontSize = 28 };
            if (gui.Button(new RectF(10, 10, 200, 40), "init", style))
            {
                ButtonClicks++;
            }

            gui.Label(new RectF(10, 60, 130, 40), "激活码：");
            Field = gui.TextField(new RectF(10, 110, 200, 40), Field);
            // The offset passed in is zero in each frame and the result is not kept, so this view
            // does not hold a scroll position between frames.
            var scroll = gui.BeginScrollView(new RectF(0, 200, 540, 300), Vector2.Zero, new RectF(0, 0, 520, 1000));
            gui.Label(new RectF(0, 0, 500, 40), "scroll " + scroll.Y);
            gui.EndScrollView();
        }
    }
}
