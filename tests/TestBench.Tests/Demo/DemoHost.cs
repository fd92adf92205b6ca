/*
 * Builds the demo scene for a test and gives short paths to the objects that tests look at. The
 * constructor starts the SDK host, lets the caller fill the preferences and only then builds the
 * scene. The text and panel properties search the scene again on each read, so they show its
 * current state.
 */
using Bramble.Android;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench.Tests.Demo;

/// <summary>The demo scene on a headless host with the SDK emulator; <paramref name="prepare"/> may fill the preferences first.</summary>
internal sealed class DemoHost : IDisposable
{
    public DemoHost(SdkEmulatorProfile? profile = null, Action<Bramble.Platform.Preferences>? prepare = null)
    {
        Sdk = new SdkTestHost(profile);
        Sdk.Step();
        // This has to come before Build, since the game reads its save while the scene is being
        // built.
        prepare?.Invoke(Sdk.Host.Engine.Prefs);
        Root = DemoScene.Build(Sdk.Host.Engine);
        Game = Root.Find("GameManager")!.GetComponent<DemoGameManager>()!;
        SdkComponent = Root.Find("VeltoSDK")!.GetComponent<VeltoSDKBramble>()!;
    }

    public SdkTestHost Sdk { get; }

    public SceneObject Root { get; }

    public DemoGameManager Game { get; }

    public VeltoSDKBramble SdkComponent { get; }

    public Bramble.Platform.Preferences Prefs => Sdk.Host.Engine.Prefs;

    public string CoinsText => Root.Find("Coins/Text")!.GetComponent<UiText>()!.Text;

    public SceneObject Toast => Root.Find("Toast")!;

    /// <summary>
    /// Inactive objects are included so that the text can be read while the toast is hidden.
    /// </summary>
    public string ToastText => Toast.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    public string ShopButtonText => Root.Find("BtnShop/Text")!.GetComponent<UiText>()!.Text;

    public SceneObject Shop => Root.Find("ProductCatelog")!;

    /// <summary>Runs frames until the SDK has started and logged in (and filled the catalogue).</summary>
    public void UntilLoggedIn() =>
        Sdk.RunUntil(() => Sdk.Messages.Contains("QvLog{ lv=info, msg=callFetchItemDetailsSuccess }"), "start-up and login");

    /// <summary>
    /// The property names become the JSON keys as written, so renaming one changes the payload. The
    /// result is an array with one element, the record as JSON text.
    /// </summary>
    public static string Order(string itemID, string order) =>
        SdkTestHost.ListPayload(new { itemID, sdkOrderID = order, purchaseTimeMS = 1, consumeTimeMS = 0, cpOrderID = "cp", consumeState = 0 });

    public void Dispose() => Sdk.Dispose();
}
