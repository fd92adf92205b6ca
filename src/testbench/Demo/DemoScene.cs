using Bramble;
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

        root.SetActive(true);
        toastObject.SetActive(false);
        return root;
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
