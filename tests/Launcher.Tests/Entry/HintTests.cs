/*
 * Tests the launcher's dialog, progress bar and progress text through GameEntry's own methods, on
 * the scene objects the stage builds. ShowHint fills in the texts and keeps two actions. A click
 * on a button runs the matching action, closes the dialog and forgets both. Actions add to _ran,
 * so its content shows which ones ran and in what order.
 */
namespace GameShell.Launcher.Tests.Entry;

public sealed class HintTests : IDisposable
{
    private readonly LauncherStage _stage = new LauncherStage().Build();
    private readonly List<string> _ran = [];

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Looks the text up in the entry's own table, so the expectations hold when the wording of a
    /// message changes.
    /// </summary>
    private string T(string key) => _stage.Entry.innerLocalizationManager!.GetLocalization(key);

    [Fact]
    public void Creation_finds_the_objects_hides_the_dialogs_and_clears_the_player_id()
    {
        Assert.False(_stage.Hint.ActiveSelf);
        Assert.False(_stage.UpdateForm.ActiveSelf);
        Assert.False(_stage.CopyHint.SceneObject.ActiveSelf);
        // The stage puts "stale id" into this text before the entry wakes, so an empty value shows
        // that it was cleared.
        Assert.Equal(string.Empty, _stage.Puid.Text);
        Assert.Same(_stage.UpdateForm, _stage.Entry.HotUpdatePanel);
        // Exactly one handler on each button: a second binding would run an action twice per
        // click.
        Assert.Equal(1, _stage.Confirm.HandlerCount);
        Assert.Equal(1, _stage.Cancel.HandlerCount);
        Assert.DoesNotContain(_stage.Log, l => l.Contains("is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_button_dialog_shows_the_texts_and_each_button_runs_its_action_then_closes()
    {
        _stage.Entry.ShowHint("HOTUPDATECONFIGDOWNLOADFAILHINT", "CONFIRM", "RETRY", () => _ran.Add("play"), () => _ran.Add("retry"));

        Assert.True(_stage.Hint.ActiveSelf);
        Assert.True(_stage.CancelObject.ActiveSelf);
        Assert.Equal(T("HOTUPDATECONFIGDOWNLOADFAILHINT"), _stage.Title.Text);
        Assert.Equal("Confirm", _stage.ConfirmLabel.Text);
        Assert.Equal("Retry", _stage.CancelLabel.Text);

        Assert.True(_stage.Cancel.Click());
        Assert.Equal(["retry"], _ran);
        Assert.False(_stage.Hint.ActiveSelf);

        // The press above closed the dialog and dropped its actions, so it has to be shown again
        // before the other button can be tried.
        _stage.Entry.ShowHint("HOTUPDATECONFIGDOWNLOADFAILHINT", "CONFIRM", "RETRY", () => _ran.Add("play"), () => _ran.Add("retry"));
        Assert.True(_stage.Confirm.Click());
        Assert.Equal(["retry", "play"], _ran);
        Assert.False(_stage.Hint.ActiveSelf);
    }

    [Theory]
    [InlineData("RETRY", false)] // a cancel key but no cancel action
    [InlineData("", true)] // a cancel action but an empty cancel key
    [InlineData(null, true)]
    public void Cancel_button_shows_only_with_both_an_action_and_a_key(string? cancelKey, bool withAction)
    {
        _stage.Entry.ShowHint("NOAVAILABLENET", "RETRY", cancelKey!, () => _ran.Add("confirm"), withAction ? () => _ran.Add("cancel") : null);

        Assert.True(_stage.Hint.ActiveSelf);
        Assert.True(_stage.Confirm.SceneObject.ActiveInHierarchy);
        Assert.False(_stage.CancelObject.ActiveSelf);
        // Click reports false because the hidden button does not take the press.
        Assert.False(_stage.Cancel.Click());
        // The label is looked up even though its button stays hidden, and an empty or null key
        // yields the table's fallback text.
        if (string.IsNullOrEmpty(cancelKey))
        {
            Assert.Equal("Not found", _stage.CancelLabel.Text);
        }
    }

    [Fact]
    public void Second_dialog_replaces_message_labels_and_actions()
    {
        _stage.Entry.ShowHint("DOWNLOADZIPFAILEDHINT", "RETRY", "QUIT", () => _ran.Add("old confirm"), () => _ran.Add("old cancel"));
        // Shown while the first dialog is still open. No button was pressed, so the old actions
        // are replaced without being run.
        _stage.Entry.ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, () => _ran.Add("new confirm"), null);

        Assert.Equal(T("DISKSPACENOTENOUGH"), _stage.Title.Text);
        Assert.Equal("Quit", _stage.ConfirmLabel.Text);
        Assert.False(_stage.CancelObject.ActiveSelf);

        _stage.Confirm.Click();
        Assert.Equal(["new confirm"], _ran);
    }

    [Fact]
    public void Button_without_an_action_only_closes_and_a_closed_dialog_forgets_its_actions()
    {
        _stage.Entry.ShowHint("FILEBROKENHINT", "CONFIRM", "RETRY", null, () => _ran.Add("cancel"));
        _stage.Confirm.Click();

        Assert.False(_stage.Hint.ActiveSelf);
        Assert.Empty(_ran);

        // The cancel action of the closed dialog is gone: a stray click later runs nothing.
        _stage.Entry.OnClickHint_CancelBtn();
        // The handler was called directly because a click on a closed dialog would not reach it.
        // That tests the forgotten action and not just the hidden button.
        Assert.Empty(_ran);
    }

    [Fact]
    public void Failing_action_still_closes_the_dialog()
    {
        _stage.Entry.ShowHint("NOAVAILABLENET", "RETRY", string.Empty, () => throw new InvalidOperationException("boom"), null);

        // The exception must not leave the click: it ends up in the log, and the dialog closes as
        // it does after a successful action.
        _stage.Confirm.Click();

        Assert.False(_stage.Hint.ActiveSelf);
        Assert.Contains(_stage.Log, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Fill_moves_the_bar_and_the_image_together(float rate)
    {
        _stage.Entry.SetFill(rate);

        Assert.Equal(rate, _stage.Slider.Value);
        Assert.Equal(rate, _stage.Fill.FillAmount);
    }

    [Fact]
    public void Progress_text_is_cleared_on_the_first_frame_and_formats_the_download_text()
    {
        _stage.Progress.Text = "left over";
        _stage.Host.Step();
        Assert.Equal(string.Empty, _stage.Progress.Text);

        _stage.Entry.SetProgressText("DOWNLAODASSETFORMAT", "AssetBundle.zip", "1.50", "20.00", "0.75");
        // The no-break spaces tie each number to its unit and the first unit to the slash, so a
        // line can break after the slash or before the bracket but not inside a value. The numbers
        // arrive as finished strings and are inserted unchanged.
        Assert.Equal("Downloading AssetBundle.zip: 1.50\u00A0MB\u00A0/ 20.00\u00A0MB (0.75\u00A0MB/s)", _stage.Progress.Text);

        _stage.Entry.SetProgressText("CHECKRESOURCEUPDATE");
        Assert.Equal(T("CHECKRESOURCEUPDATE"), _stage.Progress.Text);
    }

    [Fact]
    public void Missing_launcher_objects_are_logged_by_path_and_the_dialog_calls_do_not_fail()
    {
        // The stage is not built, so the entry sits on an object without children and finds none
        // of its launcher objects.
        using var bare = new LauncherStage();
        var obj = bare.Host.Engine.CreateObject("Loading");
        var entry = obj.AddComponent<GameEntry>();

        entry.ShowHint("NOAVAILABLENET", "RETRY", string.Empty, null, null);
        entry.SetFill(0.5f);
        entry.OnClickHint_ConfirmBtn();

        Assert.Contains("[GameEntry]: launcher object \"Hint/Frame/BtnTrans/ConfirmBtn\" is missing.", bare.Log);
        // With no dialog object to show, ShowHint leaves the dialog closed, so code that waits for
        // an answer cannot rely on one being open.
        Assert.False(entry.IsHintOpen);
    }
}
