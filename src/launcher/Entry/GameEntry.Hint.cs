using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Launcher;

// The progress display and the hint dialog.
public sealed partial class GameEntry
{
    /// <summary>The player id text; set with the scene.</summary>
    public UiText? puidTxt;

    /// <summary>The copy confirmation (opacity 0 to 1); set with the scene.</summary>
    public UiGroup? copySuccessedHint;

    /// <summary>The copy confirmation's label; set with the scene.</summary>
    public UiText? copySuccesseTxt;

    private UiText? loadingProgressText;
    private UiSlider? loadingSlider;
    private UiImage? fillImg;
    private SceneObject? hintPanel;
    private UiText? titleText;
    private UiButton? confirmBtn;
    private UiText? confirmBtnText;
    private SceneObject? cancelBtnObj;
    private UiText? cancelBtnText;
    private SceneObject? hotUpdatePanel;
    private Action? confirmAction;
    private Action? cancelAction;

    /// <summary>The mobile-network prompt ("UpdateForm"); hidden on creation.</summary>
    public SceneObject? HotUpdatePanel => hotUpdatePanel;

    /// <summary>Whether the hint dialog is open.</summary>
    public bool IsHintOpen => hintPanel is not null && hintPanel.ActiveSelf;

    /// <summary>
    /// Finds the dialog and progress objects below the launcher's object, hides the dialog, the prompt and
    /// the copy confirmation, and binds the two dialog buttons (once for the life of the component).
    /// </summary>
    public void InitHint()
    {
        loadingProgressText = Find<UiText>("LoadingProgress");
        loadingSlider = Find<UiSlider>("FillSlider");
        fillImg = Find<UiImage>("FillSlider/FillImg");
        hintPanel = FindObject("Hint");
        titleText = Find<UiText>("Hint/Frame/Titletxt");
        confirmBtn = Find<UiButton>("Hint/Frame/BtnTrans/ConfirmBtn");
        confirmBtnText = Find<UiText>("Hint/Frame/BtnTrans/ConfirmBtn/Text");
        cancelBtnObj = FindObject("Hint/Frame/BtnTrans/CancelBtn");
        cancelBtnText = Find<UiText>("Hint/Frame/BtnTrans/CancelBtn/Text");
        hotUpdatePanel = FindObject("UpdateForm");

        hintPanel?.SetActive(false);
        hotUpdatePanel?.SetActive(false);
        confirmBtn?.AddClickHandler(OnClickHint_ConfirmBtn);
        var cancelBtn = cancelBtnObj?.GetComponent<UiButton>();
        if (cancelBtnObj is not null && cancelBtn is null)
        {
            Engine.Log.Error("[GameEntry]: no button on " + cancelBtnObj.Path + ".");
        }

        cancelBtn?.AddClickHandler(OnClickHint_CancelBtn);
        copySuccessedHint?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Opens the dialog with the text of <paramref name="key"/>, replacing a dialog that is open. The cancel
    /// button shows only when there is both a cancel action and a cancel key.
    /// </summary>
    public void ShowHint(string key, string confirmKey, string cancelKey, Action? confirmAction, Action? cancelAction)
    {
        hintPanel?.SetActive(true);
        cancelBtnObj?.SetActive(cancelAction is not null && !string.IsNullOrEmpty(cancelKey));
        SetText(titleText, key);
        this.confirmAction = confirmAction;
        this.cancelAction = cancelAction;
        SetText(confirmBtnText, confirmKey);
        SetText(cancelBtnText, cancelKey);
    }

    /// <summary>Runs the confirm action, if any, then closes the dialog.</summary>
    public void OnClickHint_ConfirmBtn()
    {
        var action = confirmAction;
        try
        {
            action?.Invoke();
        }
        finally
        {
            HideHint();
        }
    }

    /// <summary>Runs the cancel action, if any, then closes the dialog.</summary>
    public void OnClickHint_CancelBtn()
    {
        var action = cancelAction;
        try
        {
            action?.Invoke();
        }
        finally
        {
            HideHint();
        }
    }

    /// <summary>Closes the dialog and forgets both actions.</summary>
    public void HideHint()
    {
        hintPanel?.SetActive(false);
        confirmAction = null;
        cancelAction = null;
    }

    /// <summary>Sets the progress bar and the fill image to <paramref name="rate"/> (0 to 1).</summary>
    public void SetFill(float rate)
    {
        if (loadingSlider is not null)
        {
            loadingSlider.Value = rate;
        }

        if (fillImg is not null)
        {
            fillImg.FillAmount = rate;
        }
    }

    /// <summary>Sets the progress text to the text of <paramref name="key"/>, formatted with <paramref name="args"/> when given.</summary>
    public void SetProgressText(string key, params object[] args)
    {
        if (loadingProgressText is null)
        {
            return;
        }

        var text = Text(key);
        loadingProgressText.Text = args.Length == 0 ? text : FormatOrRaw(text, args);
    }

    /// <summary>The progress text shown now.</summary>
    public string ProgressText => loadingProgressText?.Text ?? string.Empty;

    // A title that is not a text key (the mobile-network prompt's fixed text, shown in the hint dialog).
    private void SetHintTitle(string text)
    {
        if (titleText is not null)
        {
            titleText.Text = text;
        }
    }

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

    private SceneObject? FindObject(string path)
    {
        var found = SceneObject.Find(path);
        if (found is null)
        {
            Engine.Log.Error("[GameEntry]: launcher object \"" + path + "\" is missing.");
        }

        return found;
    }

    private T? Find<T>(string path)
        where T : Component
    {
        var obj = FindObject(path);
        if (obj is null)
        {
            return null;
        }

        var component = obj.GetComponent<T>();
        if (component is null)
        {
            Engine.Log.Error("[GameEntry]: launcher object \"" + path + "\" has no " + typeof(T).Name + ".");
        }

        return component;
    }
}
