using System.Collections;
using System.Globalization;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.Launcher;

/// <summary>
/// The first scene's component: shows the splash picture, starts the SDK after its guide page has answered,
/// and opens the scene "Loading" once the splash animation is over and the SDK has answered. Main thread.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>The scene the launcher runs in.</summary>
    public const string NextScene = "Loading";

#pragma warning disable CA2211 // the flag lives as long as the app, as the launcher expects
    private static bool isSDKInitSuccess;
#pragma warning restore CA2211

#pragma warning disable CA1051 // The splash component's required public fields, set with the scene.
    /// <summary>Splash pictures set with the scene: index 0 for a Simplified Chinese system, index 1 for every other.</summary>
#pragma warning disable CA1819 // set with the scene as a plain array
    public string[] splashImgSprites = [];
#pragma warning restore CA1819

    /// <summary>Where the splash picture is shown; set with the scene.</summary>
    public UiImage? splashImg;

    /// <summary>The SDK has answered the start request, successfully or not.</summary>
    public bool isInit;
#pragma warning restore CA1051

    /// <summary>Whether the SDK's start succeeded; false until it does and after a failure.</summary>
    public static bool IsSDKInitSuccess => isSDKInitSuccess;

    /// <summary>Called when the splash animation has finished: opens "Loading" now, or once the SDK has answered.</summary>
    public void OnAnimOver()
    {
        if (isInit)
        {
            Engine.Scenes.Open(NextScene);
        }
        else
        {
            StartTask(WaitSDKCo());
        }
    }

    /// <summary>Looks at <see cref="isInit"/> once per frame and opens "Loading" in the first frame it is set.</summary>
    public IEnumerator WaitSDKCo()
    {
        while (!isInit)
        {
            yield return null;
        }

        Engine.Scenes.Open(NextScene);
    }

    /// <summary>Shows the picture and starts the SDK behind its guide page.</summary>
    protected override void OnCreate()
    {
        isSDKInitSuccess = false;
        isInit = false;
        ShowSplashPicture();
        GlobalStatic.isUpdateSuccess = false;

        var log = Engine.Log;
        var sdk = VeltoSdk.getInstance();
        sdk.setPackageUpdatedListener(() =>
        {
            log.Info("package update success");
            GlobalStatic.isUpdateSuccess = true;
        });
        sdk.showGuidPageView(result =>
        {
            log.Info("showGuidPageView success: " + result);
            sdk.init(OnInitSuccess, OnInitFailed);
            sdk.logCustomEvent("app_init", null);
        });
    }

    private void ShowSplashPicture()
    {
        // Only a system language reported as Simplified Chinese counts; Chinese without a script does not.
        var index = Engine.Device.SystemLanguage == SystemLanguage.ChineseSimplified ? 0 : 1;
        if (splashImg is null || index >= splashImgSprites.Length)
        {
            Engine.Log.Warning("[SplashScreen]: no splash picture " + index + " to show.");
            return;
        }

        splashImg.Picture = splashImgSprites[index];
    }

    private void OnInitSuccess(InitSuccessResult result)
    {
        isInit = true;
        isSDKInitSuccess = true;
        Engine.Log.Info("[SplashScreen]: velto sdk init success.");
    }

    private void OnInitFailed(VeltoSDKError? error)
    {
        isInit = true;
        isSDKInitSuccess = false;
        Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "[SplashScreen]: velto sdk init fail. : {0}", error));
    }
}
