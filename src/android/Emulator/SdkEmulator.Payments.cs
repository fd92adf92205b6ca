using System.Globalization;

namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private readonly List<Purchase> _purchases = [];
    private readonly List<SubscriptionProfile> _subscriptions = [];
    private long _orderSequence;

    /// <summary>The SDK order numbers of purchases not yet consumed, oldest first.</summary>
    public IReadOnlyList<string> UnconsumedOrders => _purchases.Where(p => !p.Consumed).Select(p => p.SdkOrderID).ToList();

    /// <summary>The SDK order numbers of every purchase, consumed or not.</summary>
    public IReadOnlyList<string> AllOrders => _purchases.Select(p => p.SdkOrderID).ToList();

    internal void FetchPaymentItemDetails()
    {
        if (!IsStarted)
        {
            Answer("fetchPaymentItemDetailsFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("payment", 3002, "sdk not started"))));
            return;
        }

        Answer("fetchPaymentItemDetailsSuccess", SdkJson.ListOfRecordTexts(Profile.Catalogue.Select(SdkJson.Product)));
    }

    internal void SetUnconsumedItemUpdatedListener()
    {
        if (_purchases.Any(p => !p.Consumed))
        {
            AnswerLater("unconsumedItemUpdated", UnconsumedJson);
        }
    }

    internal void FetchUnconsumedPurchasedItems() => AnswerLater("fetchUnconsumedPurchasedItems", () => UnconsumedJson());

    internal void FetchAllPurchasedItems() =>
        AnswerLater("fetchAllPurchasedItems", () => SdkJson.ListOfRecordTexts(_purchases.Select(p => p.Json())));

    internal void ConsumePurchase(string? sdkOrderID)
    {
        var purchase = _purchases.FirstOrDefault(p => p.SdkOrderID == sdkOrderID && !p.Consumed);
        if (purchase is null)
        {
            Log("consumePurchase: no unconsumed order " + (sdkOrderID ?? "null"));
            return;
        }

        if (Profile.Purchases.ConsumeSeconds <= 0)
        {
            Consume(purchase);
            return;
        }

        // The store's round trip: until it is done the purchase stays unconsumed (also for a restarted app).
        Schedule("sdkLog", Now + Profile.Purchases.ConsumeSeconds, () =>
        {
            Consume(purchase);
            return "consumePurchase: " + purchase.SdkOrderID + " consumed";
        });
    }

    private void Consume(Purchase purchase)
    {
        purchase.Consumed = true;
        purchase.ConsumeTimeMS = WallMs;
        SaveStore();
    }

    /// <summary>
    /// "paymentProcessing" with the payment info, then, once paid, the update that delivers the purchase
    /// (unconsumed items for a consumable, subscription items for a subscription); or "paymentFailed".
    /// </summary>
    internal void StartPayment(string? itemID, string? cpOrderID, string? characterName, string? characterID, string? serverName, string? serverID)
    {
        var product = Profile.Catalogue.FirstOrDefault(p => p.ItemID == itemID);
        var orderID = NewOrderId();
        var info = SdkJson.Obj(
            ("itemID", SdkJson.Str(itemID)),
            ("cpOrderID", SdkJson.Str(cpOrderID)),
            ("sdkOrderID", orderID),
            ("price", product?.Price ?? 0),
            ("currency", SdkJson.Str(product?.Currency)),
            ("characterName", SdkJson.Str(characterName)),
            ("characterID", SdkJson.Str(characterID)),
            ("serverName", SdkJson.Str(serverName)),
            ("serverID", SdkJson.Str(serverID)));

        SdkErrorProfile? error = null;
        if (!IsStarted)
        {
            error = SdkJson.ErrorOf("payment", 3002, "sdk not started");
        }
        else if (product is null)
        {
            error = SdkJson.ErrorOf("payment", 3003, "unknown product " + (itemID ?? "null"));
        }
        else if (Profile.Purchases.Outcomes.TryGetValue(product.ItemID!, out var outcome))
        {
            error = outcome.Outcome switch
            {
                "cancel" => Profile.Purchases.CancelError,
                "failure" => outcome.Error ?? Profile.Purchases.Error,
                _ => null,
            };
        }
        else if (!Profile.Purchases.Succeeds)
        {
            error = Profile.Purchases.Error;
        }

        Profile.Purchases.Outcomes.TryGetValue(itemID ?? string.Empty, out var own);
        double AnswerAt(string handler) => own?.Seconds is { } seconds ? Now + seconds : Now + Profile.DelayOf(handler);
        if (error is not null)
        {
            var failed = SdkJson.Obj(("VeltoSDKError", SdkJson.Text(SdkJson.Error(error))), ("paymentInfo", SdkJson.Text(info)));
            var text = SdkJson.Text(failed);
            Schedule("paymentFailed", AnswerAt("paymentFailed"), () => text);
            return;
        }

        var processing = SdkJson.Text(info);
        var processingAt = Schedule("paymentProcessing", AnswerAt("paymentProcessing"), () => processing);
        var paidAt = processingAt + (own is { Outcome: "pendingThenSuccess" } ? own.PendingSeconds : Profile.Purchases.CompleteSeconds);
        if (product!.Type == 2)
        {
            Schedule("subscriptionItemUpdated", paidAt, () =>
            {
                var now = WallMs;
                _subscriptions.Add(new SubscriptionProfile
                {
                    ItemID = itemID,
                    SdkOrderID = orderID,
                    ValidTimeMS = now,
                    InvalidTimeMS = now + (30L * 24 * 3600 * 1000),
                    State = 1,
                });
                return SubscriptionsJson();
            });
        }
        else
        {
            Schedule("unconsumedItemUpdated", paidAt, () =>
            {
                _purchases.Add(new Purchase(itemID!, orderID, WallMs, cpOrderID));
                SaveStore();
                return UnconsumedJson();
            });
        }
    }

    internal void SetSubscriptionItemUpdatedListener()
    {
        if (_subscriptions.Count > 0)
        {
            AnswerLater("subscriptionItemUpdated", SubscriptionsJson);
        }
    }

    internal void RestoreSubscription()
    {
        var at = Answer("restoreSubscriptionSuccess", string.Empty);
        if (_subscriptions.Count > 0)
        {
            Schedule("subscriptionItemUpdated", at, SubscriptionsJson);
        }
    }

    internal void FetchAllPurchasedSubscriptionItems() => AnswerLater("fetchAllPurchasedSubscriptionItems", SubscriptionsJson);

    private string UnconsumedJson() => SdkJson.ListOfRecordTexts(_purchases.Where(p => !p.Consumed).Select(p => p.Json()));

    private string SubscriptionsJson() => SdkJson.ListOfRecordTexts(_subscriptions.Select(SdkJson.Subscription));

    private string NewOrderId()
    {
        string id;
        do
        {
            id = "SO" + (++_orderSequence).ToString("D8", CultureInfo.InvariantCulture);
        }
        while (_purchases.Any(p => p.SdkOrderID == id) || _subscriptions.Any(s => s.SdkOrderID == id));

        return id;
    }

    internal sealed class Purchase(string itemID, string sdkOrderID, long purchaseTimeMS, string? cpOrderID)
    {
        public string ItemID { get; } = itemID;

        public string SdkOrderID { get; } = sdkOrderID;

        public long PurchaseTimeMS { get; } = purchaseTimeMS;

        public string? CpOrderID { get; } = cpOrderID;

        public bool Consumed { get; set; }

        public long ConsumeTimeMS { get; set; }

        public System.Text.Json.Nodes.JsonObject Json() => SdkJson.Obj(
            ("itemID", ItemID),
            ("sdkOrderID", SdkOrderID),
            ("purchaseTimeMS", PurchaseTimeMS),
            ("consumeTimeMS", ConsumeTimeMS),
            ("cpOrderID", SdkJson.Str(CpOrderID)),
            ("consumeState", Consumed ? 1 : 0));
    }
}
