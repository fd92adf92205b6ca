/*
 * Checks RecordingGui, which stands in for a drawn GUI on a HeadlessHost. A test queues clicks,
 * texts or touches, calls Step to run a frame, and compares what BenchProbe received in OnGui with
 * what the gui recorded. The probe keeps its state between frames, which is how input delivered
 * twice would show.
 */
using System.Numerics;
using Bramble.Gui;
using Bramble.Hosting;
using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Window.Tests.Headless;

public sealed class RecordingGuiTests
{
    [Fact]
    public void Queued_clicks_and_field_texts_reach_the_next_gui_phase_once()
    {
        using var host = new HeadlessHost();
        var gui = new RecordingGui(540, 960);
        gui.Attach(host.Engine);
        var bench = host.Engine.CreateObject("Bench").AddComponent<BenchProbe>();
        host.Step();

        gui.Click("login");
        gui.SetFieldText(1, "13800000000");
        host.Step();
        Assert.Equal(["login"], bench.Calls);
        Assert.Equal("13800000000", bench.Phone);
        // A step with no new input: a click delivered again would add a second "login". The phone
        // text stays because the probe passes its own value back in.
        host.Step();
        Assert.Equal(["login"], bench.Calls);
        Assert.Equal("13800000000", bench.Phone);

        // Controls inside the scroll view are recorded where they show on screen.
        var login = Assert.Single(gui.Controls, c => c.Kind == GuiControlKind.Button && c.Text == "login");
        // The view starts at y 250 and the button at 50 inside it, with no scrolling, so it shows
        // at 300.
        Assert.Equal(new RectF(0, 250 + 50, 270, 70), login.Screen);
        Assert.Equal(28, login.Style.FontSize);
        // Still two after three frames, so the list describes the latest frame and does not grow.
        Assert.Equal(2, gui.Controls.Count(c => c.Kind == GuiControlKind.TextField));
    }

    [Fact]
    public void Touches_last_one_frame_and_calls_outside_the_gui_phase_do_nothing()
    {
        using var host = new HeadlessHost();
        var gui = new RecordingGui();
        gui.Attach(host.Engine);
        var bench = host.Engine.CreateObject("Bench").AddComponent<BenchProbe>();
        host.Step();

        gui.QueueTouch(new Touch(0, new Vector2(100, 200), new Vector2(0, 15), TouchPhase.Moved));
        host.Step();
        Assert.Equal(15, bench.Scroll.Y);
        host.Step();
        // A touch that lived for a second frame would make this 30.
        Assert.Equal(15, bench.Scroll.Y);
        Assert.Equal(0, gui.TouchCount);
        Assert.Equal(250 + 50 - 15, Assert.Single(gui.Controls, c => c.Text == "login").Screen.Y);

        // No OnGui is running here, so the button reports no click and the field returns its
        // input. GetTouch throws because the touch count is back to 0.
        Assert.False(gui.Button(new RectF(0, 0, 10, 10), "login"));
        Assert.Equal("x", gui.TextField(new RectF(0, 0, 10, 10), "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => gui.GetTouch(0));
    }

    private sealed class BenchProbe : Component
    {
        public List<string> Calls { get; } = [];

        public string Phone { get; private set; } = string.Empty;

        public Vector2 Scroll { get; private set; }

        protected override void OnGui()
        {
            var gui = Engine.GetService<IImmediateGui>()!;
            var touches = Engine.GetService<ITouchInput>()!;
            // The count is tested first because GetTouch(0) throws when there is no touch.
            if (touches.TouchCount > 0 && touches.GetTouch(0).Phase == TouchPhase.Moved)
            {
                Scroll += new Vector2(0, touches.GetTouch(0).DeltaPosition.Y);
            }

            // Drawn first to take field index 0, which makes the phone field index 1, the one the
            // test fills.
            gui.TextField(new RectF(130, 0, 140, 40), string.Empty);
            Scroll = gui.BeginScrollView(new RectF(0, 250, 540, 700), Scroll, new RectF(0, 0, 520, 1000));
            Phone = gui.TextField(new RectF(130, 0, 140, 40), Phone);
            if (gui.Button(new RectF(0, 50, 270, 70), "login", new GuiStyle(GuiStyle.Button) { FontSize = 28 }))
            {
                Calls.Add("login");
            }

            gui.EndScrollView();
        }
    }
}
