/*
 * Passes store queries, purchases and subscription requests to one Java class of the native SDK. A
 * method that takes callbacks first assigns them to static slots of VeltoCallbackManager and only
 * then calls Java, so an answer finds its callback in place. Assignment replaces what a slot held:
 * a second request of the same kind made before the first is answered drops the first caller's
 * callbacks, and passing null clears the slot.
 */
using Bramble.Android;

namespace VeltoNS;

// Store catalogue, purchases and subscriptions. Answers arrive through the receiver.
public partial class VeltoAndroid
{
    public override void setUnconsumedItemUpdatedListener(Action<List<VeltoSDKPurchasedItem>>? unconsumedItemUpdatedListener)
    {
        VeltoCallbackManager.unconsumedItemUpdatedListenerDelegate = unconsumedItemUpdatedListener;
        Call(VeltoPlugin, "setUnconsumedItemUpdatedListener");
    }

    public override void fetchPaymentItemDetails(Action<List<VeltoSDKPaymentItemDetails>>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchPaymentItemDetailsSuccessDelegate = success;
        VeltoCallbackManager.fetchPaymentItemDetailsFailedDelegate = failed;
        Call(VeltoPlugin, "fetchPaymentItemDetails");
    }

    public override void fetchUnconsumedPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchUnconsumedPurchasedItemSuccessDelegate = success;
        VeltoCallbackManager.fetchUnconsumedPurchasedItemFailedDelegate = failed;
        Call(VeltoPlugin, "fetchUnconsumedPurchasedItems");
    }

    public override void fetchAllPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchAllPurchasedItemSuccessDelegate = success;
        VeltoCallbackManager.fetchAllPurchasedItemFailedDelegate = failed;
        Call(VeltoPlugin, "fetchAllPurchasedItems");
    }

    /// <summary>
    /// Takes no callbacks, so the caller learns nothing about the order from here except an
    /// exception when the call itself fails.
    /// </summary>
    public override void consumePurchase(string? sdkOrderID) => Call(VeltoPlugin, "consumePurchase", _ => [Text(sdkOrderID)]);

    /// <summary>
    /// Neither callback reports a completed purchase: one is for processing, one for failure. Both
    /// slots are replaced before paymentInfo is checked, so a null paymentInfo raises an exception
    /// and still leaves the new callbacks stored.
    /// </summary>
    public override void startPayment(VeltoSDKStartPaymentInfo? paymentInfo, Action<VeltoSDKPaymentInfo?>? paymentProcessingWithPaymentInfo, Action<VeltoSDKPaymentInfo, VeltoSDKError>? paymentFailedWithPaymentInfo)
    {
        VeltoCallbackManager.paymentProcessingWithPaymentInfoDelegate = paymentProcessingWithPaymentInfo;
        VeltoCallbackManager.paymentFailedWithPaymentInfoDelegate = paymentFailedWithPaymentInfo;
        Call(VeltoPlugin, "startPayment", _ =>
        {
            // Raised after the class handle is released, and the payment is never started without its record.
            ArgumentNullException.ThrowIfNull(paymentInfo);
            // Java receives these six texts by position. In both the character and the server pair
            // the name comes before the ID; as all six are text, a swap would compile and send
            // wrong values.
            return
            [
                Text(paymentInfo.itemID), Text(paymentInfo.cpOrderID), Text(paymentInfo.characterName),
                Text(paymentInfo.characterID), Text(paymentInfo.serverName), Text(paymentInfo.serverID),
            ];
        });
    }

    public override void startLinkagePayment(Dictionary<string, string>? extraData) =>
        Call(VeltoPlugin, "startLinkagePayment", _ => [Text(JsonTextOf(extraData))]);

    public override void setSubscriptionItemUpdatedListener(Action<List<VeltoSDKSubscriptionItem>>? subscriptionItemUpdatedListener)
    {
        VeltoCallbackManager.subscriptionItemUpdatedDelegate = subscriptionItemUpdatedListener;
        Call(VeltoPlugin, "setSubscriptionIntemUpdatedlistener");
    }

    public override void restoreSubscription(Action? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.restoreSubscriptionSuccessDelegate = success;
        VeltoCallbackManager.restoreSubscriptionFailedDelegate = failed;
        Call(VeltoPlugin, "restoreSubscription");
    }

    /// <summary>
    /// Has no failure callback: only an exception from the call itself tells the caller that the
    /// request did not go out.
    /// </summary>
    public override void fetchAllPurchasedSubscriptionItems(Action<List<VeltoSDKSubscriptionItem>>? success)
    {
        VeltoCallbackManager.fetchAllPurchasedSubscriptionItemsSuccessDelegate = success;
        Call(VeltoPlugin, "fetchAllPurchasedSubscriptionItems");
    }
}
