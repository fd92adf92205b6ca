using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void Payments(JavaClassDefinition d, SdkEmulator emu) => d
        .VoidMethod("setUnconsumedItemUpdatedListener", [], _ => emu.SetUnconsumedItemUpdatedListener())
        .VoidMethod("fetchPaymentItemDetails", [], _ => emu.FetchPaymentItemDetails())
        .VoidMethod("fetchUnconsumedPurchasedItems", [], _ => emu.FetchUnconsumedPurchasedItems())
        .VoidMethod("fetchAllPurchasedItems", [], _ => emu.FetchAllPurchasedItems())
        .VoidMethod("consumePurchase", [S], c => emu.ConsumePurchase(c.String(0)))
        .VoidMethod("startPayment", [S, S, S, S, S, S], c => emu.StartPayment(c.String(0), c.String(1), c.String(2), c.String(3), c.String(4), c.String(5)))
        .VoidMethod("startLinkagePayment", [S], _ => { })
        .VoidMethod("setSubscriptionIntemUpdatedlistener", [], _ => emu.SetSubscriptionItemUpdatedListener())
        .VoidMethod("restoreSubscription", [], _ => emu.RestoreSubscription())
        .VoidMethod("fetchAllPurchasedSubscriptionItems", [], _ => emu.FetchAllPurchasedSubscriptionItems());
}
