using Bramble;
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench;

/// <summary>
/// The demo game: a coin balance, a shop of the store's products, delivery of purchased items exactly once per
/// order, a "remove ads" purchase and rewarded, interstitial, banner and native ads (the banner hidden while a
/// full-screen ad plays). It talks to the SDK through <see cref="VeltoSDKBramble.instance"/>. Main thread only.
/// </summary>
#pragma warning disable CA1051 // The references are scene data.
public sealed partial class DemoGameManager : Component
{
    /// <summary>The saved player.</summary>
    public DemoPlayerData? currentPlayerData;

    /// <summary>The shop panel; its "Grid" holds the template entry "Item".</summary>
    public SceneObject? productCatelog;

    /// <summary>The shop button; its child text shows "Shop" or "Close".</summary>
    public UiButton? btnShop;

    /// <summary>The toast for short messages.</summary>
    public QvToastTool? toast;

    /// <summary>Raised with the new coin count.</summary>
    public GameEvent<int> onPlayerCoinsChangedEvent = new();

    /// <summary>Shop entries cloned from the template, by product id.</summary>
    public Dictionary<string, SceneObject> showingShopItems = [];

    /// <summary>Whether the banner is meant to be up.</summary>
    public bool bannerSown;

    /// <summary>Whether a native ad is shown.</summary>
    public bool nativeAdShown;

    private const string RemoveAdsToast = "You have purchased remove ads";

    private static VeltoSDKBramble? Sdk
    {
        get
        {
            var sdk = VeltoSDKBramble.instance;
            if (sdk == null)
            {
                Log.Error("[DemoGameManager] no VeltoSDKBramble in the scene; the SDK cannot be reached.");
                return null;
            }

            return sdk;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        currentPlayerData = DemoPlayerData.ReadData() ?? DemoPlayerData.CreateNewData();
        ChangePlayerCoin(currentPlayerData.coins);
    }

    /// <summary>Sets the balance and raises <see cref="onPlayerCoinsChangedEvent"/> (not saved by itself).</summary>
    public void ChangePlayerCoin(int coins)
    {
        if (currentPlayerData is null)
        {
            return;
        }

        currentPlayerData.coins = coins;
        onPlayerCoinsChangedEvent.Invoke(coins);
    }

    /// <summary>Delivers the purchases not yet delivered and consumes every order it knows.</summary>
    public void shipUnconsumedItems(List<VeltoSDKPurchasedItem> items)
    {
        if (currentPlayerData is null || items is null)
        {
            return;
        }

        QvSDKTools.QvLogInfo("findUncomsuesItems");
        foreach (var item in items)
        {
            var order = item.sdkOrderID;
            if (order is null)
            {
                // Without an order id a delivery cannot be told from a repeat; the order stays with the SDK.
                Log.Error("[DemoGameManager] purchase of " + item.itemID + " without an SDK order id; not delivered, not consumed.");
                continue;
            }

            if (currentPlayerData.WhetherContainsConsumableOrder(order))
            {
                QvSDKTools.QvLogInfo("alreadySendItem_" + order);
                VeltoSdk.getInstance().consumePurchase(order);
                continue;
            }

            QvSDKTools.QvLogInfo("willGiveItemSdkOrderID_" + order + "_" + item.itemID);
            if (SendItem(item.itemID, order))
            {
                VeltoSdk.getInstance().consumePurchase(order);
            }
        }
    }

    /// <summary>Delivers one known product and records its order (saved at once); false for an unknown product.</summary>
    public bool SendItem(string? itemID, string orderID)
    {
        ArgumentNullException.ThrowIfNull(orderID);
        var data = currentPlayerData;
        if (data is null)
        {
            return false;
        }

        switch (itemID)
        {
            case "1001":
                ChangePlayerCoin(data.coins + 100);
                break;
            case "1002":
                ChangePlayerCoin(data.coins + 600);
                break;
            case "1003":
                data.showAD = false;
                break;
            default:
                return false;
        }

        return data.AddNewConsumableOrder(orderID, true);
    }

    /// <summary>Buys a product; delivery comes later through <see cref="shipUnconsumedItems"/>.</summary>
    public void BuyItem(VeltoSDKPaymentItemDetails item)
    {
        ShowToast("Process...", 12, () => ShowToast("Processing", 3, null));
        Sdk?.BuyItem(item, (_, error) =>
            ShowToast(error is not null ? "Payment failed, please try again" : "Payment successful, will be shipped later", 4, null));
    }

    /// <summary>Shows a rewarded video, or a toast while none is loaded.</summary>
    public void showRewardedAd(string entry)
    {
        if (Sdk is { } sdk && !sdk.showRewardVideoAdAuto(entry))
        {
            ShowToast("Ads are still loading", 3, null);
        }
    }

    /// <summary>Shows an interstitial unless ads were removed.</summary>
    public void showInterstitialAd(string entry)
    {
        if (AdsRemoved())
        {
            return;
        }

        if (Sdk is { } sdk && !sdk.showInterstitialAdAuto(entry))
        {
            Log.Info("Interstitial Ad are still loading");
        }
    }

    /// <summary>Toggles the banner unless ads were removed.</summary>
    public void ShowBannerAuto()
    {
        if (AdsRemoved())
        {
            return;
        }

        if (bannerSown)
        {
            DissmissBanner();
        }
        else
        {
            ShowBanner();
        }

        bannerSown = !bannerSown;
    }

#pragma warning disable CA1822 // The scene's buttons and the SDK events call these on the component.
    /// <summary>Shows the banner at the bottom centre.</summary>
    public void ShowBanner() => Sdk?.showBanner(BannerADPosition.bottomCenter);

    /// <summary>Removes the banner.</summary>
    public void DissmissBanner() => Sdk?.dismissBanner();
#pragma warning restore CA1822

    /// <summary>Toggles the native ad of the entry unless ads were removed.</summary>
    public void showNativeAd(string entry)
    {
        if (AdsRemoved() || Sdk is not { } sdk)
        {
            return;
        }

        if (nativeAdShown)
        {
            sdk.closeNativeAd(entry);
            nativeAdShown = false;
        }
        else if (sdk.showNativeAdFixedAuto(entry, SDKNavtiveAdPosition.topCenter, 5))
        {
            nativeAdShown = true;
        }
        else
        {
            Log.Info("Native Ad are still loading");
        }
    }

    /// <summary>A rewarded video started: the banner goes while it plays.</summary>
    public void OnRewardedVideoStartedEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnRewardedVideoStartedEvent");
        if (bannerSown)
        {
            DissmissBanner();
        }
    }

    /// <summary>An interstitial is shown: the banner goes while it plays.</summary>
    public void OnInterstitialShownEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnInterstitialShownEvent");
        if (bannerSown)
        {
            DissmissBanner();
        }
    }

    /// <summary>A rewarded video closed: the banner comes back.</summary>
    public void OnRewardedVideoClosedEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnRewardedVideoClosedEvent");
        if (bannerSown)
        {
            ShowBanner();
        }
    }

    /// <summary>An interstitial was dismissed: the banner comes back.</summary>
    public void OnInterstitialDismissedEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnInterstitialDismissedEvent");
        if (bannerSown)
        {
            ShowBanner();
        }
    }

    /// <summary>A rewarded video was watched: "coins50" gives 50 coins, saved.</summary>
    public void OnRewardedVideoCompletedEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnRewardedVideoCompletedEvent");
        if (entry == "coins50" && currentPlayerData is not null)
        {
            ChangePlayerCoin(currentPlayerData.coins + 50);
            currentPlayerData.SaveData();
        }
    }

#pragma warning disable CA1822 // The scene's buttons and the SDK events call these on the component.
    /// <summary>A native ad is shown.</summary>
    public void OnNativeAdShownEvent(string? entry) => Log.Info("DemoGaneManager-OnNativeAdShownEvent");
#pragma warning restore CA1822

    /// <summary>A native ad was dismissed.</summary>
    public void OnNativeAdDismissedEvent(string? entry)
    {
        Log.Info("DemoGaneManager-OnNativeAdDismissedEvent");
        nativeAdShown = false;
    }

    /// <summary>Deletes everything in the preferences store and starts a new saved player with 0 coins.</summary>
    public void ResetAllData()
    {
        var prefs = Engine.Prefs;
        prefs.DeleteAll();
        currentPlayerData = DemoPlayerData.CreateNewData();
        ChangePlayerCoin(currentPlayerData.coins);
    }

    private bool AdsRemoved()
    {
        if (currentPlayerData is { showAD: false })
        {
            ShowToast(RemoveAdsToast, 3, null);
            return true;
        }

        return false;
    }

    private void ShowToast(string message, float seconds, Action? timedOut)
    {
        if (toast == null)
        {
            Log.Warning("[DemoGameManager] no toast in the scene for: " + message);
            return;
        }

        toast.Show(message, seconds, timedOut);
    }
}
#pragma warning restore CA1051
