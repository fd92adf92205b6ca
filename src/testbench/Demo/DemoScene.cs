using Bramble;
using Bramble.Android;
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench;

/// <summary>
/// The demo scene: the SDK event component, the game manager, coins display, shop button and panel with its
/// template entry, toast and mock ad panels, with the events bound to the operations they drive.
/// </summary>
public static class DemoScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoGame";

    /// <summary>The SDK emulator profile the demo runs with when none is given: the default with the demo's three products.</summary>
    public static SdkEmulatorProfile SdkProfile()
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Catalogue = Catalogue();
        return profile;
    }

    /// <summary>The products the demo delivers: "1001" 100 coins, "1002" 600 coins, "1003" remove ads.</summary>
    public static List<ProductProfile> Catalogue() =>
    [
        new() { ItemID = "1001", DisplayName = "100 Coins", Price = 600, Currency = "CNY", FormattedPrice = "¥6.00", Type = 1 },
        new() { ItemID = "1002", DisplayName = "600 Coins", Price = 3000, Currency = "CNY", FormattedPrice = "¥30.00", Type = 1 },
        new() { ItemID = "1003", DisplayName = "Remove Ads", Price = 1200, Currency = "CNY", FormattedPrice = "¥12.00", Type = 1 },
    ];

    /// <summary>Registers the scene with the engine's scene manager.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, _ => Build(engine));
    }

    /// <summary>Builds the scene's objects in the active scene and returns its root.</summary>
    public static SceneObject Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // Built inactive and activated at the end, so creation calls see their references and bindings.
        var root = engine.CreateObject("DemoGame");
        root.SetActive(false);
        root.Rect = UiRect.Fill();

        var sdk = engine.CreateObject("VeltoSDK", root).AddComponent<VeltoSDKBramble>();
        var game = engine.CreateObject("GameManager", root).AddComponent<DemoGameManager>();

        var coinsObject = Panel(engine, "Coins", root, 20, 20, 300, 80);
        Label(engine, coinsObject, "0");
        var coins = coinsObject.AddComponent<DemoCoinsUI>();

        var shopButtonObject = Panel(engine, "BtnShop", root, 400, 20, 300, 100);
        var shopButton = shopButtonObject.AddComponent<UiButton>();
        Label(engine, shopButtonObject, "Shop");

        var shop = Panel(engine, "ProductCatelog", root, 60, 200, 600, 900);
        shop.AddComponent<UiImage>().Color = new UiColor(20, 20, 40);
        var grid = Panel(engine, "Grid", shop, 20, 20, 560, 860);
        grid.AddComponent<DemoShopGrid>();
        var item = Panel(engine, "Item", grid, 0, 0, 560, 120);
        item.AddComponent<UiButton>();
        Label(engine, item, string.Empty);
        var template = item.AddComponent<DemoPaymentItem>();
        item.SetActive(false);
        shop.SetActive(false);

        var toastObject = engine.CreateObject("Toast", root);
        toastObject.Rect = new UiRect { AnchorMinX = 0.5f, AnchorMinY = 0.5f, AnchorMaxX = 0.5f, AnchorMaxY = 0.5f, Left = -100, Right = 100, Top = -75, Bottom = 75 };
        toastObject.AddComponent<UiImage>().Color = new UiColor(0, 0, 0, 200);
        Label(engine, toastObject, string.Empty);
        var toast = toastObject.AddComponent<QvToastTool>();

        game.productCatelog = shop;
        game.btnShop = shopButton;
        game.toast = toast;
        game.onPlayerCoinsChangedEvent.AddListener(coins.coinsChanged);
        shopButton.AddClickHandler(game.showShop);
        template.onPaymentItemClickEvent.AddListener(game.BuyItem);
        sdk.onUnconsumedItemsShippingEvent?.AddListener(game.shipUnconsumedItems);
        sdk.onRewardedVideoStartedEvent?.AddListener(game.OnRewardedVideoStartedEvent);
        sdk.onRewardedVideoClosedEvent?.AddListener(game.OnRewardedVideoClosedEvent);
        sdk.onRewardedVideoCompletedEvent?.AddListener(game.OnRewardedVideoCompletedEvent);
        sdk.onInterstitialShownEvent?.AddListener(game.OnInterstitialShownEvent);
        sdk.onInterstitialDismissedEvent?.AddListener(game.OnInterstitialDismissedEvent);
        sdk.onNativeAdShownEvent?.AddListener(game.OnNativeAdShownEvent);
        sdk.onNativeAdDismissedEvent?.AddListener(game.OnNativeAdDismissedEvent);

        AdButton(engine, root, "BtnReward", 20, 1140, "Coins +50", () => game.showRewardedAd("coins50"));
        AdButton(engine, root, "BtnInterstitial", 190, 1140, "Interstitial", () => game.showInterstitialAd("interstitial"));
        AdButton(engine, root, "BtnBanner", 360, 1140, "Banner", game.ShowBannerAuto);
        AdButton(engine, root, "BtnNative", 530, 1140, "Native", () => game.showNativeAd("native"));

        // The mock ad panel comes last, so it covers the game while an ad plays.
        var mock = MockAds(engine, root);
        sdk.onRewardedVideoStartedEvent?.AddListener(entry => mock.ShowReward(entry, null, (e, _) => Log.Info("[DemoGame] mock rewarded ad tapped: " + e)));
        sdk.onRewardedVideoClosedEvent?.AddListener(_ => mock.fullScreen?.SetActive(false));
        sdk.onInterstitialShownEvent?.AddListener(entry => mock.ShowInterstitial(entry, null, (e, _) => Log.Info("[DemoGame] mock interstitial tapped: " + e)));
        sdk.onInterstitialDismissedEvent?.AddListener(_ => mock.fullScreen?.SetActive(false));
        sdk.onNativeAdShownEvent?.AddListener(entry => mock.ShowNative(entry, false, 5, e => game.showNativeAd(e ?? string.Empty), e => Log.Info("[DemoGame] mock native ad tapped: " + e)));
        sdk.onNativeAdDismissedEvent?.AddListener(_ => mock.closeNative());


        root.SetActive(true);
        toastObject.SetActive(false);
        mock.fullScreen!.SetActive(false);
        mock.banner!.SetActive(false);
        mock.native!.SetActive(false);
        return root;
    }

    // The mock ad panel: a full-screen ad with its text, a tap area and a close button, a banner at the bottom
    // (shown while the SDK shows one) and a native ad box with its own close button.
    private static DemoADMock MockAds(Engine engine, SceneObject root)
    {
        var obj = engine.CreateObject("ADMock", root);
        obj.Rect = UiRect.Fill();
        var mock = obj.AddComponent<DemoADMock>();

        var full = engine.CreateObject("FullScreen", obj);
        full.Rect = UiRect.Fill();
        full.AddComponent<UiImage>().Color = new UiColor(10, 10, 20, 235);
        var tap = Panel(engine, "Tap", full, 60, 300, 600, 500);
        var tapButton = tap.AddComponent<UiButton>();
        tapButton.Color = new UiColor(60, 40, 90);
        tapButton.AddClickHandler(mock.BackgroundCkick);
        mock.fullScreenText = Label(engine, tap, string.Empty);
        var close = Panel(engine, "BtnClose", full, 520, 60, 160, 90);
        mock.btnClose = close.AddComponent<UiButton>();
        Label(engine, close, "Close AD");
        mock.fullScreen = full;

        var banner = Panel(engine, "Banner", obj, 110, 1040, 500, 80);
        banner.AddComponent<UiImage>().Color = new UiColor(200, 160, 40);
        Label(engine, banner, "Mock banner AD");
        mock.banner = banner;
        obj.AddComponent<DemoBannerMirror>().mock = mock;

        var native = Panel(engine, "Native", obj, 160, 150, 400, 200);
        native.AddComponent<UiImage>().Color = new UiColor(40, 110, 80);
        // The close button comes first: the mock takes the panel's first button as its close button.
        var nativeClose = Panel(engine, "BtnClose", native, 300, 0, 100, 80);
        nativeClose.AddComponent<UiButton>();
        Label(engine, nativeClose, "Close");
        var nativeTap = Panel(engine, "Tap", native, 0, 0, 300, 200);
        var nativeButton = nativeTap.AddComponent<UiButton>();
        nativeButton.Color = new UiColor(40, 110, 80);
        nativeButton.AddClickHandler(mock.onNativeClick);
        Label(engine, nativeTap, "Mock native AD");
        mock.native = native;
        return mock;
    }

    private static SceneObject Panel(Engine engine, string name, SceneObject parent, float x, float y, float width, float height)
    {
        var panel = engine.CreateObject(name, parent);
        panel.Rect = UiRect.Fixed(x, y, width, height);
        return panel;
    }

    private static UiText Label(Engine engine, SceneObject parent, string text)
    {
        var label = engine.CreateObject("Text", parent);
        label.Rect = UiRect.Fill();
        var ui = label.AddComponent<UiText>();
        ui.Text = text;
        return ui;
    }

    private static void AdButton(Engine engine, SceneObject root, string name, float x, float y, string text, Action click)
    {
        var obj = Panel(engine, name, root, x, y, 160, 100);
        obj.AddComponent<UiButton>().AddClickHandler(click);
        Label(engine, obj, text);
    }
}
