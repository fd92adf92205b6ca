namespace VeltoNS;

// Store catalogue, purchases and subscriptions.
public abstract partial class VeltoBase
{
    public abstract void setUnconsumedItemUpdatedListener(Action<List<VeltoSDKPurchasedItem>>? unconsumedItemUpdatedListener);

    public abstract void fetchPaymentItemDetails(Action<List<VeltoSDKPaymentItemDetails>>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchUnconsumedPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchAllPurchasedItems(Action<List<VeltoSDKPurchasedItem>>? success, Action<VeltoSDKError?>? failed);

    public abstract void consumePurchase(string? sdkOrderID);

    public abstract void startPayment(VeltoSDKStartPaymentInfo? paymentInfo, Action<VeltoSDKPaymentInfo?>? paymentProcessingWithPaymentInfo, Action<VeltoSDKPaymentInfo, VeltoSDKError>? paymentFailedWithPaymentInfo);

    public abstract void startLinkagePayment(Dictionary<string, string>? extraData);

    public abstract void setSubscriptionItemUpdatedListener(Action<List<VeltoSDKSubscriptionItem>>? subscriptionItemUpdatedListener);

    public abstract void restoreSubscription(Action? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchAllPurchasedSubscriptionItems(Action<List<VeltoSDKSubscriptionItem>>? success);
}
