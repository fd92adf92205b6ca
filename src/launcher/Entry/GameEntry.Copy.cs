using System.Collections;
using Bramble.Tasks;
using GameShell.Media;
using VeltoNS;

namespace GameShell.Launcher;

// Copy of the player id with its fading confirmation.
public sealed partial class GameEntry
{
    private FrameTask? copyTask;

    /// <summary>Copies the player id to the clipboard and shows the fading confirmation.</summary>
    public void OnClickCopyBtn()
    {
        var puid = VeltoSdk.getInstance().getPuid() ?? string.Empty;
        ClipboardHelper.Copy(puid);
        SetText(copySuccesseTxt, "COPYSUCCESS");

        // A second press restarts the fade, so the confirmation again stays a full second.
        StopTask(copyTask);
        copyTask = StartTask(CopyCo());
    }

    /// <summary>The confirmation's fade: fully visible for 1 second, then fading by the frame time to 0, then hidden.</summary>
    public IEnumerator CopyCo()
    {
        var hint = copySuccessedHint;
        if (hint is null)
        {
            yield break;
        }

        hint.Alpha = 1;
        hint.SceneObject.SetActive(true);
        yield return new WaitForSeconds(1);
        while (hint.Alpha > 0)
        {
            hint.Alpha -= Engine.Time.DeltaTime;
            yield return null;
        }

        hint.SceneObject.SetActive(false);
    }
}
