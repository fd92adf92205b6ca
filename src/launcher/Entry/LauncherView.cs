using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's screen below its object: the progress text and bar, the hint dialog with its two buttons and the
/// actions they run, and the mobile-network prompt. Objects are found once; a missing one is logged and skipped.
/// Texts come by key from the given lookup. Main thread.
/// </summary>
internal sealed class LauncherView
{
    private readonly Logger _log;
    private readonly Func<string, string> _text;
    private readonly UiSlider? _slider;
    private readonly UiImage? _fillImage;
    private readonly SceneObject? _hintPanel;
    private readonly UiText? _title;
    private readonly UiButton? _confirmButton;
    private readonly UiText? _confirmText;
    private readonly SceneObject? _cancelObject;
    private readonly UiText? _cancelText;
    private Action? _confirmAction;
    private Action? _cancelAction;

    /// <summary>Finds the objects below <paramref name="root"/> and hides the dialog and the prompt.</summary>
    public LauncherView(SceneObject root, Logger log, Func<string, string> text)
    {
        ArgumentNullException.ThrowIfNull(root);
        _log = log;
        _text = text;
        ProgressLabel = Find<UiText>(root, "LoadingProgress");
        _slider = Find<UiSlider>(root, "FillSlider");
        _fillImage = Find<UiImage>(root, "FillSlider/FillImg");
        _hintPanel = FindObject(root, "Hint");
        _title = Find<UiText>(root, "Hint/Frame/Titletxt");
        _confirmButton = Find<UiButton>(root, "Hint/Frame/BtnTrans/ConfirmBtn");
        _confirmText = Find<UiText>(root, "Hint/Frame/BtnTrans/ConfirmBtn/Text");
        _cancelObject = FindObject(root, "Hint/Frame/BtnTrans/CancelBtn");
        _cancelText = Find<UiText>(root, "Hint/Frame/BtnTrans/CancelBtn/Text");
        Prompt = FindObject(root, "UpdateForm");
        _hintPanel?.SetActive(false);
        Prompt?.SetActive(false);
    }

    /// <summary>The progress text, when the scene has one.</summary>
    public UiText? ProgressLabel { get; }

    /// <summary>The mobile-network prompt ("UpdateForm"), when the scene has one.</summary>
    public SceneObject? Prompt { get; }

    /// <summary>Whether the hint dialog is open.</summary>
    public bool IsHintOpen => _hintPanel is not null && _hintPanel.ActiveSelf;

    /// <summary>Binds the two dialog buttons to <paramref name="confirm"/> and <paramref name="cancel"/> (once for the view's life).</summary>
    public void BindButtons(Action confirm, Action cancel)
    {
        _confirmButton?.AddClickHandler(confirm);
        var cancelButton = _cancelObject?.GetComponent<UiButton>();
        if (_cancelObject is not null && cancelButton is null)
        {
            _log.Error("[GameEntry]: no button on " + _cancelObject.Path + ".");
        }

        cancelButton?.AddClickHandler(cancel);
    }

    /// <summary>Opens the dialog (replacing an open one); the cancel button shows only with both an action and a key.</summary>
    public void ShowHint(string key, string confirmKey, string cancelKey, Action? confirmAction, Action? cancelAction)
    {
        _hintPanel?.SetActive(true);
        _cancelObject?.SetActive(cancelAction is not null && !string.IsNullOrEmpty(cancelKey));
        SetText(_title, key);
        _confirmAction = confirmAction;
        _cancelAction = cancelAction;
        SetText(_confirmText, confirmKey);
        SetText(_cancelText, cancelKey);
    }

    /// <summary>Runs the confirm action, if any, then closes the dialog.</summary>
    public void Confirm() => RunThenHide(_confirmAction);

    /// <summary>Runs the cancel action, if any, then closes the dialog.</summary>
    public void Cancel() => RunThenHide(_cancelAction);

    /// <summary>Closes the dialog and forgets both actions.</summary>
    public void HideHint()
    {
        _hintPanel?.SetActive(false);
        _confirmAction = null;
        _cancelAction = null;
    }

    /// <summary>Sets a title that is not a text key.</summary>
    public void SetTitle(string text) => _title?.Text = text;

    /// <summary>Sets the progress bar and the fill image (0 to 1).</summary>
    public void SetFill(float rate)
    {
        if (_slider is not null)
        {
            _slider.Value = rate;
        }

        if (_fillImage is not null)
        {
            _fillImage.FillAmount = rate;
        }
    }

    private void RunThenHide(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        finally
        {
            HideHint();
        }
    }

    private void SetText(UiText? target, string key) => target?.Text = _text(key);

    private SceneObject? FindObject(SceneObject root, string path)
    {
        var found = root.Find(path);
        if (found is null)
        {
            _log.Error("[GameEntry]: launcher object \"" + path + "\" is missing.");
        }

        return found;
    }

    private T? Find<T>(SceneObject root, string path)
        where T : Component
    {
        var obj = FindObject(root, path);
        if (obj is null)
        {
            return null;
        }

        var component = obj.GetComponent<T>();
        if (component is null)
        {
            _log.Error("[GameEntry]: launcher object \"" + path + "\" has no " + typeof(T).Name + ".");
        }

        return component;
    }
}
