namespace VeltoNS;

// Store catalogue, purchases and subscriptions.
public abstract partial class VeltoBase
{
    /// <summary>Registers the listener of purchases not yet delivered.</summary>
    public abstract void setUnconsumedItemUpdatedListener(Action<List<VeltoSDKPurchasedItem>>? unconsumedItemUpdatedListener);

    /// <summary>Fetches the store catalogue.</summary>
    public abstract void fetchPaymentItemDetails(Action<List<VeltoSDKPaymentItemDetails>>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Fetches the purchases not yet consumed.</summary>
    public abstract void fetchUnconsumedPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Fetches every purchase.</summary>
    public abstract void fetchAllPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Marks a purchase as delivered.</summary>
    public abstract void consumePurchase(string? sdkOrderID);

    /// <summary>Starts a payment; progress and failure reach the callbacks. An absent record is raised, nothing is started.</summary>
    public abstract void startPayment(VeltoSDKStartPaymentInfo? paymentInfo, Action<VeltoSDKPaymentInfo?>? paymentProcessingWithPaymentInfo, Action<VeltoSDKPaymentInfo, VeltoSDKError>? paymentFailedWithPaymentInfo);

    /// <summary>Starts a payment linked to the game's data, sent as JSON text.</summary>
    public abstract void startLinkagePayment(Dictionary<string, string>? extraData);

    /// <summary>Registers the listener of subscription updates.</summary>
    public abstract void setSubscriptionItemUpdatedListener(Action<List<VeltoSDKSubscriptionItem>>? subscriptionItemUpdatedListener);

    /// <summary>Restores the player's subscriptions.</summary>
    public abstract void restoreSubscription(Action? success, Action<VeltoSDKError?>? failed);

    /// <summary>Fetches every subscription.</summary>
    public abstract void fetchAllPurchasedSubscriptionItems(Action<List<VeltoSDKSubscriptionItem>>? success);
}
