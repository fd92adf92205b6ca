using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Launcher;

// The progress display and the hint dialog.
public sealed partial class GameEntry
{
#pragma warning disable CA1051 // Objects set with the scene are public fields.
    /// <summary>The player id text; set with the scene.</summary>
    public UiText? puidTxt;

    /// <summary>The copy confirmation (opacity 0 to 1); set with the scene.</summary>
    public UiGroup? copySuccessedHint;

    /// <summary>The copy confirmation's label; set with the scene.</summary>
    public UiText? copySuccesseTxt;
#pragma warning restore CA1051

    // The screen's objects, found on creation (InitHint).
    private LauncherView? view;

    /// <summary>The mobile-network prompt ("UpdateForm"); hidden on creation.</summary>
    public SceneObject? HotUpdatePanel => view?.Prompt;

    /// <summary>Whether the hint dialog is open.</summary>
    public bool IsHintOpen => view?.IsHintOpen ?? false;

    private UiText? ProgressLabel => view?.ProgressLabel;

    /// <summary>
    /// Finds the dialog and progress objects below the launcher's object, hides the dialog, the prompt and
    /// the copy confirmation, and binds the two dialog buttons (once for the life of the component).
    /// </summary>
    public void InitHint()
    {
        view = new LauncherView(SceneObject, Engine.Log, Text);
        view.BindButtons(OnClickHint_ConfirmBtn, OnClickHint_CancelBtn);
        copySuccessedHint?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Opens the dialog with the text of <paramref name="key"/>, replacing a dialog that is open. The cancel
    /// button shows only when there is both a cancel action and a cancel key.
    /// </summary>
    public void ShowHint(string key, string confirmKey, string cancelKey, Action? confirmAction, Action? cancelAction)
        => view?.ShowHint(key, confirmKey, cancelKey, confirmAction, cancelAction);

#pragma warning disable CA1707 // The dialog's required button handlers.
    /// <summary>Runs the confirm action, if any, then closes the dialog.</summary>
    public void OnClickHint_ConfirmBtn() => view?.Confirm();

    /// <summary>Runs the cancel action, if any, then closes the dialog.</summary>
    public void OnClickHint_CancelBtn() => view?.Cancel();
#pragma warning restore CA1707

    /// <summary>Closes the dialog and forgets both actions.</summary>
    public void HideHint() => view?.HideHint();

    /// <summary>Sets the progress bar and the fill image to <paramref name="rate"/> (0 to 1).</summary>
    public void SetFill(float rate) => view?.SetFill(rate);

    /// <summary>Sets the progress text to the text of <paramref name="key"/>, formatted with <paramref name="args"/> when given.</summary>
    public void SetProgressText(string key, params object[] args)
    {
        if (ProgressLabel is not { } label)
        {
            return;
        }

        var text = Text(key);
        label.Text = args.Length == 0 ? text : FormatOrRaw(text, args);
    }

    /// <summary>The progress text shown now.</summary>
    public string ProgressText => ProgressLabel?.Text ?? string.Empty;

    // A title that is not a text key (the mobile-network prompt's fixed text, shown in the hint dialog).
    private void SetHintTitle(string text) => view?.SetTitle(text);

    private string Text(string key) => innerLocalizationManager?.GetLocalization(key) ?? InnerLocalizationManager.NotFound;

    private void SetText(UiText? target, string key)
    {
        if (target is not null)
        {
            target.Text = Text(key);
        }
    }

    private string FormatOrRaw(string format, object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("[GameEntry]: progress text \"" + format + "\" cannot be formatted: " + ex.Message);
            return format;
        }
    }
}
