using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench;

/// <summary>Mock ads on screen: a full-screen panel with a close button, a banner panel and a native panel. Main thread only.</summary>
#pragma warning disable CA1051 // Scene data.
public sealed class DemoADMock : Component
{
    /// <summary>Height of the reference screen the native panel's position is measured in.</summary>
    public const float ReferenceHeight = 1334;

    /// <summary>The full-screen ad's text.</summary>
    public UiText? fullScreenText;

    /// <summary>The full-screen ad's close button.</summary>
    public UiButton? btnClose;

    /// <summary>The full-screen panel.</summary>
    public SceneObject? fullScreen;

    /// <summary>The banner panel.</summary>
    public SceneObject? banner;

    /// <summary>The native panel (its first button closes it).</summary>
    public SceneObject? native;

    /// <summary>Entry name of the current full-screen ad.</summary>
    public string? entry;

    /// <summary>Click handler of the current full-screen ad.</summary>
    public Action<string?, VeltoAdInfo>? click;

    /// <summary>Entry name of the current native ad.</summary>
    public string? nativeEntry;

    /// <summary>Click handler of the current native ad.</summary>
    public Action<string?>? onNativeClickEvent;

    private Action? fullScreenClose;
    private Action? nativeClose;
    private UiButton? nativeCloseButton;

    private static VeltoAdInfo TestInfo => new("test", "test", "test");

    /// <summary>Shows a mock rewarded video.</summary>
    public void ShowReward(string? entry, Action<string?, VeltoAdInfo>? close, Action<string?, VeltoAdInfo>? click) =>
        ShowFullScreen("This is a mock reward AD", entry, close, click);

    /// <summary>Shows a mock interstitial.</summary>
    public void ShowInterstitial(string? entry, Action<string?, VeltoAdInfo>? close, Action<string?, VeltoAdInfo>? click) =>
        ShowFullScreen("This is a mock interstitial AD", entry, close, click);

    /// <summary>Shows the full-screen panel; its close button hides it and calls <paramref name="close"/> with the entry and a "test" ad info.</summary>
    public void Show(Action<string?, VeltoAdInfo>? close)
    {
        fullScreen?.SetActive(true);
        if (btnClose is null)
        {
            return;
        }

        if (fullScreenClose is not null)
        {
            btnClose.RemoveClickHandler(fullScreenClose);
        }

        Action? handler = null;
        handler = () =>
        {
            fullScreen?.SetActive(false);
            var closedEntry = entry;
            entry = null;
            click = null;
            btnClose.RemoveClickHandler(handler!);
            fullScreenClose = null;
            close?.Invoke(closedEntry, TestInfo);
        };
        fullScreenClose = handler;
        btnClose.AddClickHandler(handler);
    }

    /// <summary>A tap on the ad: the remembered click handler gets the entry and a "test" ad info.</summary>
    public void BackgroundCkick() => click?.Invoke(entry, TestInfo);

    /// <summary>Shows the banner panel.</summary>
    public void showBanner() => banner?.SetActive(true);

    /// <summary>Hides the banner panel.</summary>
    public void closeBanner() => banner?.SetActive(false);

    /// <summary>
    /// Shows the native panel at the vertical position 600 + <paramref name="offset"/> (bottom) or 1334 − offset
    /// (top), measured upwards from the bottom of the reference screen to the panel's centre.
    /// </summary>
    public void ShowNative(string? entry, bool bottom, float offset, Action<string?>? close, Action<string?>? onNativeClick)
    {
        if (native is null)
        {
            return;
        }

        native.SetActive(true);
        var rect = native.Rect ??= new UiRect();
        var height = rect.Bottom - rect.Top;
        var fromBottom = bottom ? 600 + offset : ReferenceHeight - offset;
        rect.Top = ReferenceHeight - fromBottom - (height / 2);
        rect.Bottom = rect.Top + height;
        nativeEntry = entry;
        onNativeClickEvent = onNativeClick;

        nativeCloseButton ??= native.GetComponentInChildren<UiButton>(includeInactive: true);
        if (nativeCloseButton is null)
        {
            return;
        }

        RemoveNativeClose();
        nativeClose = () =>
        {
            native.SetActive(false);
            RemoveNativeClose();
            close?.Invoke(entry);
        };
        nativeCloseButton.AddClickHandler(nativeClose);
    }

    /// <summary>Removes the close button's listener and hides the native panel.</summary>
    public void closeNative()
    {
        RemoveNativeClose();
        native?.SetActive(false);
    }

    /// <summary>A tap on the native ad: the remembered handler gets the native entry.</summary>
    public void onNativeClick() => onNativeClickEvent?.Invoke(nativeEntry);

    private void ShowFullScreen(string text, string? entry, Action<string?, VeltoAdInfo>? close, Action<string?, VeltoAdInfo>? click)
    {
        if (fullScreenText is not null)
        {
            fullScreenText.Text = text;
        }

        this.entry = entry;
        this.click = click;
        Show(close);
    }

    private void RemoveNativeClose()
    {
        if (nativeClose is not null && nativeCloseButton is not null)
        {
            nativeCloseButton.RemoveClickHandler(nativeClose);
        }

        nativeClose = null;
    }
}
#pragma warning restore CA1051
