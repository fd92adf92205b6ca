/*
 * Connects the SDK's events to the screen: RegisterListeners hands over lambdas, two purchase
 * handlers and three ad listener objects, and they report through AddLog. The purchase handlers
 * also change the demo inventory through giveItem and removeItem, and share hasSendedSdkOrders so
 * that an order already delivered is not delivered again. The ad listeners hold the screen they
 * were built with and format most of their lines with AdLine; a completed rewarded video also
 * gives an item. One parameter update sets showAmazonGift, which later decides whether the
 * customer-service page may open.
 */
using System.Globalization;
using Bramble.Logging;
using VeltoNS;

namespace GameShell.TestBench;

// The SDK listeners registered on the first frame, and the demo inventory they feed.
#pragma warning disable CA1034 // The ad listeners are nested in the screen by design.
public sealed partial class ListDemoManager
{
    private void RegisterListeners()
    {
        Sdk.setOnPushInitCallback(
            token => AddLog("push init success:" + token),
            error =>
            {
                AddLog("push init failed");
                AddLog(Json(error));
            });
        Sdk.setUnconsumedItemUpdatedListener(OnUnconsumedItems);
        Sdk.setSubscriptionItemUpdatedListener(OnSubscriptionItems);
        // The listener objects receive this screen, so their events end up in the same log and
        // inventory as the lambdas around them.
        Sdk.setRewardedVideoListener(new DemoRewardListener(this));
        Sdk.setInterstitialAdListener(new DemoInterListener(this));
        Sdk.setNativeAdListener(new DemoNativeAdListener(this));
        Sdk.setPackageUpdatedListener(() => AddLog("package update success"));
        Sdk.setIngameParamsUpdatedListener(parameters =>
        {
            AddLog("ingame params update");
            // Recomputed on each update, so an update without the key switches the flag off again.
            // "1" gives true; "0", "2", "true" or a missing key give false. LaunchCustomerWithPage
            // reads the result.
            showAmazonGift = parameters.TryGetValue("SHOW_AMAZON_GIFT", out var gift)
                && int.TryParse(gift, NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag) && flag == 1;
            foreach (var (key, value) in parameters)
            {
                AddLog("find ingame params, key=" + key + ", value=" + value);
            }
        });
        Sdk.setAdvertisingIngameParamsUpdatedListener(parameters =>
        {
            AddLog("ad ingame params update");
            foreach (var (key, value) in parameters)
            {
                AddLog("find ad ingame params, key=" + key + ", value=" + value);
            }
        });
        Sdk.setAFDataUpdatedListener(data =>
        {
            AddLog("af data update");
            foreach (var (key, value) in data)
            {
                AddLog("find af data, key=" + key + ", value=" + value);
            }
        });
        Sdk.setATTDataUpdatedListener(data =>
        {
            AddLog("att data update");
            foreach (var (key, value) in data)
            {
                // These values are turned into text by JsonValueText.Of, whereas the other
                // listeners append strings or a formatted count.
                AddLog("find att data, key=" + key + ", value=" + JsonValueText.Of(value));
            }
        });
        Sdk.setCustomerUnreadMessageListener(data =>
        {
            AddLog("unread message data update");
            foreach (var (key, count) in data)
            {
                AddLog("find unread message data, key=" + key + ", value=" + count.ToString(CultureInfo.InvariantCulture));
            }
        });
    }

    /// <summary>
    /// Runs in two passes over the same list: first delivery of orders not seen before, then
    /// consumption. Delivery has to come first, because consuming tells the SDK that the order is
    /// settled.
    /// </summary>
    private void OnUnconsumedItems(List<VeltoSDKPurchasedItem> items)
    {
        AddLog("find uncomsuesItems");
        foreach (var item in items)
        {
            // An order id that appears twice in one list is delivered once, since the first round
            // has already put it in the set. An item without an order id is not delivered here.
            if (item.sdkOrderID is { } order && !hasSendedSdkOrders.Contains(order))
            {
                AddLog("will add item to player's package, sdkOrderID: " + order);
                giveItem(item.itemID ?? string.Empty);
                // Recorded after giveItem, so an order whose delivery throws is not marked as
                // delivered.
                hasSendedSdkOrders.Add(order);
            }
        }

        // Every order is consumed, also one delivered before, so the SDK stops sending it.
        foreach (var item in items)
        {
            Sdk.consumePurchase(item.sdkOrderID);
        }
    }

    /// <summary>
    /// Brings the inventory in line with the reported subscriptions: an inactive one has its item
    /// removed, and an active one is given once per order id. Unlike the one-off purchases, nothing
    /// is consumed here.
    /// </summary>
    private void OnSubscriptionItems(List<VeltoSDKSubscriptionItem> items)
    {
        AddLog("find subscription items");
        // Milliseconds since the Unix epoch in UTC, so the device's time zone does not matter.
        // Read once, so that the whole list is judged against the same instant.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var item in items)
        {
            // Both time bounds are exclusive. With validTimeMS 1000 and invalidTimeMS 2000, a now
            // of 1500 is active while 1000 and 2000 are not. Any state besides ACTIVE and GRACE is
            // inactive whatever the times say.
            var active = item.state is VeltoSDKItemSubscriptionState.ACTIVE or VeltoSDKItemSubscriptionState.GRACE
                && item.validTimeMS < now && now < item.invalidTimeMS;
            if (!active)
            {
                // Runs for an inactive item on each update, without checking whether this screen
                // ever gave it.
                removeItem(item.itemID ?? string.Empty);
            }
            else if (item.sdkOrderID is { } order && !hasSendedSdkOrders.Contains(order))
            {
                AddLog("will active subscription item to player's package, sdkOrderID: " + order);
                giveItem(item.itemID ?? string.Empty);
                // The set is shared with OnUnconsumedItems, so an order id delivered by either
                // handler counts as delivered for both.
                hasSendedSdkOrders.Add(order);
            }
        }
    }

    /// <summary>
    /// Null parts become empty text instead of throwing. Entry "lobby" with a null info and the
    /// prefix "show reward start " gives "show reward start lobby,network: , adUnitId: ,
    /// placementId: ".
    /// </summary>
    private static string AdLine(string prefix, string? entry, VeltoAdInfo? info) =>
        prefix + entry + ",network: " + info?.networkType + ", adUnitId: " + info?.adUnitId + ", placementId: " + info?.placementId;

    /// <summary>Rewarded-video events written to the screen's log; a completed video gives "reward_item".</summary>
    public sealed class DemoRewardListener(ListDemoManager demo) : VeltoRewardedVideoListener
    {
#pragma warning disable CA1051 // Each listener holds the screen in its public field demo.
        /// <summary>The screen the events are written to.</summary>
        public ListDemoManager demo = demo;
#pragma warning restore CA1051

        /// <inheritdoc />
        public void onRewardedVideoStarted(string? gameEntry, VeltoAdInfo adInfo)
        {
            var line = AdLine("show reward start ", gameEntry, adInfo);
            // The start event goes to the program log as well as to the panel; the other events of
            // this listener are written to the panel alone.
            Log.Info(line);
            demo.AddLog(line);
        }

        /// <inheritdoc />
        public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => demo.AddLog("show reward error " + gameEntry);

        /// <inheritdoc />
        public void onRewardedVideoClicked(string? gameEntry, VeltoAdInfo adInfo) => demo.AddLog(AdLine("show reward click ", gameEntry, adInfo));

        /// <inheritdoc />
        public void onRewardedVideoClosed(string? gameEntry, VeltoAdInfo adInfo) => demo.AddLog(AdLine("show reward close ", gameEntry, adInfo));

        /// <inheritdoc />
        public void onRewardedVideoCompleted(string? gameEntry, VeltoAdInfo adInfo)
        {
            demo.AddLog(AdLine("show reward complete ", gameEntry, adInfo));
            // The reward hangs on completion, not on closing: onRewardedVideoClosed just logs, so
            // a video closed early gives nothing. There is no duplicate check, so each completion
            // event gives one item.
            demo.giveItem("reward_item");
        }
    }

    /// <summary>Interstitial events written to the screen's log.</summary>
    public sealed class DemoInterListener(ListDemoManager demo) : VeltoInterstitialAdListener
    {
#pragma warning disable CA1051 // Each listener holds the screen in its public field demo.
        /// <summary>The screen the events are written to.</summary>
        public ListDemoManager demo = demo;
#pragma warning restore CA1051

        /// <inheritdoc />
        public void onInterstitialShown(string? gameEntry, VeltoAdInfo adInfo) => demo.AddLog(AdLine("show Interstitial with ", gameEntry, adInfo));

        /// <inheritdoc />
        public void onInterstitialClicked(string? gameEntry, VeltoAdInfo adInfo) => demo.AddLog(AdLine("Interstitial click ", gameEntry, adInfo));

        /// <inheritdoc />
        public void onInterstitialDismissed(string? gameEntry, VeltoAdInfo adInfo) => demo.AddLog(AdLine("Interstitial dismiss ", gameEntry, adInfo));
    }

    /// <summary>Native-ad events written to the screen's log.</summary>
    public sealed class DemoNativeAdListener(ListDemoManager demo) : VeltoNativeAdListener
    {
#pragma warning disable CA1051 // Each listener holds the screen in its public field demo.
        /// <summary>The screen the events are written to.</summary>
        public ListDemoManager demo = demo;
#pragma warning restore CA1051

        /// <inheritdoc />
        public void onNativeAdDidShown(string gameEntry) => demo.AddLog("NativeAd Did Shown: " + gameEntry);

        /// <inheritdoc />
        public void onNativeAdDismissed(string gameEntry) => demo.AddLog("NativeAd Did Dismissed: " + gameEntry);

        /// <inheritdoc />
        public void onNativeAdClicked(string gameEntry) => demo.AddLog("NativeAd Did Clicked: " + gameEntry);
    }
}
#pragma warning restore CA1034
