/*
 * Tests how the window ends, by Engine.Quit or by a close request from outside, and that it is
 * refused without a display. QuitProbe counts the quit callbacks, so a repeated one shows up as
 * well as a missing one. The first two tests leave a closed host behind; WindowFixture.Run notices
 * this and opens a new window for the next body.
 */
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests;

[Collection(WindowGroup.Name)]
public sealed class WindowLifetimeTests(WindowFixture window)
{
    [WindowFact]
    public void Quitting_runs_the_quit_calls_and_closes_the_window_and_a_new_window_draws_again()
    {
        // Declared outside the bodies so that it can be read again after the second window has
        // run.
        QuitProbe? probe = null;
        window.Run(host =>
        {
            probe = host.Engine.CreateObject("Quitter").AddComponent<QuitProbe>();
            host.RunFrame();
            host.Engine.Quit();
            Assert.False(host.RunFrame());
            Assert.False(host.IsOpen);
            Assert.Equal(1, probe.QuitCalls);
            // Another frame after closing must return false again instead of failing.
            Assert.False(host.RunFrame());
        });

        // The fixture opens a fresh window; text and pictures are loaded again for it.
        window.Run(host =>
        {
            Assert.True(host.IsOpen);
            var root = Screen.Root(host);
            var text = Screen.Child(host, root, "Text", 20, 600, 680, 80).AddComponent<UiText>();
            text.Text = "重试 Retry";
            var shot = Screen.Shot(host, window.Artifacts, "reopened");
            Assert.True(Screen.Ink(host, shot, new RectF(20, 600, 680, 80), (16, 18, 24)) > 100);
            root.Destroy();
        });
        // Still one call: neither the extra frame nor the new window may reach the old component.
        Assert.Equal(1, probe!.QuitCalls);
    }

    [WindowFact]
    public void Closing_the_window_quits_the_app_with_its_quit_calls()
    {
        window.Run(host =>
        {
            var probe = host.Engine.CreateObject("Quitter").AddComponent<QuitProbe>();
            host.RunFrame();
            // The title must match the one WindowFixture gives its window. The message only waits
            // in the queue until RunUntil below runs frames that process it.
            WindowManagerClose.Send("GameShell window tests");
            Assert.True(host.RunUntil(() => !host.IsOpen, 300), "the window did not close");
            Assert.Equal(1, probe.QuitCalls);
            Assert.True(host.Engine.IsDisposed);
        });
    }

    /// <summary>
    /// A plain Fact, so it also runs on machines without a display. DISPLAY belongs to the whole
    /// process, which is why this test sits in the collection that does not run in parallel.
    /// </summary>
    [Fact]
    public void Without_a_display_the_window_is_refused_before_the_window_library_is_touched()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            Assert.False(Display.IsAvailable);
            var ex = Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowHostOptions()));
            Assert.Contains("No display", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            // If the variable was not set before, saved is null and this leaves it unset.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    private sealed class QuitProbe : Component
    {
        public int QuitCalls { get; private set; }

        protected override void OnAppQuit() => QuitCalls++;
    }
}
