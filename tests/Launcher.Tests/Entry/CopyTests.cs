/*
 * Covers the button that copies the player id and the confirmation that fades out afterwards. The
 * id comes from the emulated SDK profile given to the stage, and the result is read from an
 * in-memory clipboard. The fade tests fix the frame time at 0.1 s and count steps, so their timing
 * does not depend on the speed of the machine.
 */
using Bramble.Android;

namespace GameShell.Launcher.Tests.Entry;

public class CopyTests
{
    private static SdkEmulatorProfile Player(string? puid)
    {
        var p = new SdkEmulatorProfile();
        p.Device.Puid = puid;
        return p;
    }

    [Theory]
    [InlineData("100000042", "100000042")]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void Copy_puts_the_player_id_on_the_clipboard_and_shows_the_confirmation(string? puid, string expected)
    {
        using var stage = new LauncherStage(profile: Player(puid)).Build();
        // Filled beforehand so that an empty clipboard after the press proves that an absent id
        // was written as empty text, not that the copy was skipped.
        stage.Clipboard.SetText("something else");

        stage.Entry.OnClickCopyBtn();

        Assert.Equal(expected, stage.Clipboard.GetText());
        Assert.True(stage.CopyHint.SceneObject.ActiveSelf);
        Assert.Equal(1f, stage.CopyHint.Alpha);
        Assert.Equal("Copied", stage.CopyLabel.Text);
        Assert.Contains(stage.Bridge.Journal.Entries, e => e.Method == "getPuid");
    }

    [Fact]
    public void Confirmation_stays_fully_visible_for_a_second_then_fades_by_frame_time_and_hides_at_zero()
    {
        using var stage = new LauncherStage().Build();
        stage.Host.FrameSeconds = 0.1;
        stage.Host.Step();
        stage.Entry.OnClickCopyBtn();

        // Nine frames are 0.9 s, just inside the second at full opacity.
        stage.Host.Steps(9);
        Assert.Equal(1f, stage.CopyHint.Alpha);
        Assert.True(stage.CopyHint.SceneObject.ActiveSelf);

        // Twelve frames are 1.2 s, so about 0.2 of the fade is done and alpha is near 0.8. The
        // range leaves room for a frame more or less.
        stage.Host.Steps(3);
        Assert.InRange(stage.CopyHint.Alpha, 0.65f, 0.95f);
        Assert.True(stage.CopyHint.SceneObject.ActiveSelf);

        var frames = 0;
        // The limit of 50 frames turns a fade that never ends into a failed assertion instead of
        // an endless loop.
        while (stage.CopyHint.SceneObject.ActiveSelf && frames < 50)
        {
            stage.Host.Step();
            frames++;
        }

        Assert.False(stage.CopyHint.SceneObject.ActiveSelf);
        Assert.InRange(frames, 7, 12); // about one more second at 0.1 s per frame
        Assert.True(stage.CopyHint.Alpha <= 0);
    }

    [Fact]
    public void Second_press_during_a_fade_restarts_it_at_full_opacity()
    {
        using var stage = new LauncherStage().Build();
        stage.Host.FrameSeconds = 0.1;
        stage.Host.Step();
        stage.Entry.OnClickCopyBtn();
        // 1.5 s after the press, halfway through the fade.
        stage.Host.Steps(15);
        Assert.True(stage.CopyHint.Alpha < 1f);

        stage.Entry.OnClickCopyBtn();
        // Counted from the first press this is 2.4 s, when that fade would be over. Full opacity
        // here shows that the second press replaced the first fade and did not run beside it.
        stage.Host.Steps(9);

        Assert.Equal(1f, stage.CopyHint.Alpha);
        stage.Host.Steps(25);
        Assert.False(stage.CopyHint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Copy_without_a_clipboard_is_logged_and_still_confirms()
    {
        using var stage = new LauncherStage().Build();
        stage.Host.Engine.SetService<Bramble.Gui.IClipboard>(null!);

        stage.Entry.OnClickCopyBtn();

        Assert.Contains("[ClipboardHelper] no clipboard is attached; the text was not copied.", stage.Log);
        Assert.True(stage.CopyHint.SceneObject.ActiveSelf);
    }
}
