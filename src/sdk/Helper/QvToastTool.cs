using Bramble.Scenes;
using Bramble.Tasks;
using Bramble.Ui;

namespace VeltoNS;

/// <summary>
/// A short message in a box sized to its text, hidden after a given time. One hide task at a time: a new
/// toast replaces the one on screen, whose callback is then never called. Main thread only.
/// </summary>
public sealed class QvToastTool : Component
{
    private UiText? text;
    private UiRect? rect;
    private FrameTask? timer;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        text = SceneObject.GetComponentInChildren<UiText>(includeInactive: true);

        // The box is sized around its centre; a toast placed without a rect gets a centred one.
        rect = SceneObject.Rect ??= new UiRect { AnchorMinX = 0.5f, AnchorMinY = 0.5f, AnchorMaxX = 0.5f, AnchorMaxY = 0.5f };
    }

    /// <summary>Shows <paramref name="msg"/> for <paramref name="time"/> seconds of game time, then hides and calls <paramref name="callback"/>.</summary>
    public void Show(string? msg, float time, Action? callback)
    {
        msg ??= string.Empty;
        SceneObject.SetActive(true);
        if (timer is { IsDone: false })
        {
            timer.Stop();
        }

        if (text is not null)
        {
            text.Text = msg;
        }

        var (width, height) = BoxSize(msg.Length);
        if (rect is not null)
        {
            var centreX = (rect.Left + rect.Right) / 2;
            var centreY = (rect.Top + rect.Bottom) / 2;
            rect.Left = centreX - (width / 2f);
            rect.Right = centreX + (width / 2f);
            rect.Top = centreY - (height / 2f);
            rect.Bottom = centreY + (height / 2f);
        }

        timer = StartTask(QvSDKTools.RunAfter(time, () =>
        {
            // The task is finishing by itself; only the object is hidden.
            timer = null;
            close();
            callback?.Invoke();
        }, false));
    }

    /// <summary>Hides the toast at once, without calling any callback.</summary>
    public void close()
    {
        if (timer is not null)
        {
            StopTask(timer);
            timer = null;
        }

        SceneObject.SetActive(false);
    }

    // 50 per character plus 100 up to ten characters; beyond, 600 wide with a row of 50 per ten characters.
    private static (int Width, int Height) BoxSize(int length) =>
        length <= 10 ? ((length * 50) + 100, 150) : (600, ((length / 10) * 50) + 150);
}
