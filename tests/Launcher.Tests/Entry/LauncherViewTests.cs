/*
 * Tests LauncherView without going through GameEntry's methods, on the same scene objects. The
 * view gets its text lookup as a delegate, here one that puts the key in angle brackets, so the
 * assertions see which key reached which label. One test walks through two dialogs in a row and
 * then the fill bar.
 */
namespace GameShell.Launcher.Tests.Entry;

/// <summary>The launcher's dialog view on its own, over the launcher's objects.</summary>
public sealed class LauncherViewTests : IDisposable
{
    private readonly LauncherStage _stage = new LauncherStage().Build();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_dialog_shows_keys_through_its_lookup_runs_the_pressed_action_once_and_closes()
    {
        var view = new LauncherView(_stage.Root, _stage.Host.Engine.Log, key => "<" + key + ">");
        var pressed = new List<string>();
        view.BindButtons(view.Confirm, view.Cancel);

        Assert.False(view.IsHintOpen);
        view.ShowHint("FILEBROKENHINT", "CONFIRM", string.Empty, () => pressed.Add("confirm"), null);
        Assert.True(view.IsHintOpen);
        Assert.Equal("<FILEBROKENHINT>", _stage.Title.Text);
        Assert.Equal("<CONFIRM>", _stage.ConfirmLabel.Text);
        Assert.False(_stage.CancelObject.ActiveSelf);

        // Opened over the first dialog without a press: the "confirm" action is discarded and the
        // cancel button, hidden until now, appears.
        view.ShowHint("DOWNLOADZIPFAILEDHINT", "RETRY", "QUIT", () => pressed.Add("retry"), () => pressed.Add("quit"));
        Assert.True(_stage.CancelObject.ActiveSelf);
        _stage.Cancel.Click();
        Assert.Equal(["quit"], pressed);
        Assert.False(view.IsHintOpen);

        // The actions are forgotten with the dialog: a late press runs nothing.
        _stage.Confirm.Click();
        // Still a single entry: pressing one button drops the actions of both.
        Assert.Equal(["quit"], pressed);
        view.SetFill(0.25f);
        Assert.Equal(0.25f, _stage.Slider.Value);
        Assert.Equal(0.25f, _stage.Fill.FillAmount);
        Assert.DoesNotContain(_stage.Log, l => l.Contains("launcher object", StringComparison.Ordinal));
    }
}
