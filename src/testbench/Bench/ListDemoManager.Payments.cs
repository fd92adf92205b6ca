/*
 * Draws the catalogue, purchase and subscription buttons and reports the SDK's answers through
 * AddLog. Fetching the item details fills VeltoSDKPaymentItemDetails, and later passes draw one
 * buy button for each entry, so there is nothing to buy until a fetch has succeeded. Buy only
 * submits a payment; the purchased item reaches the inventory through the unconsumed-item and
 * subscription listeners.
 */
using System.Globalization;
using VeltoNS;

namespace GameShell.TestBench;

// Buttons of the catalogue, purchases and subscriptions.
public sealed partial class ListDemoManager
{
    private void DrawPaymentButtons()
    {
        Button("startLinkagePayment", () =>
        {
            AddLog("call startLinkagePayment");
            Sdk.startLinkagePayment(new Dictionary<string, string>
            {
                ["avatar_data"] = DemoShareImage.PngBase64,
                ["nickname"] = "userA",
                ["meditate_level"] = "test",
                ["rift_progress"] = "2",
            });
        });
        Button("fetchItemDetails", () =>
        {
            AddLog("call fetchItemDetails");
            Sdk.fetchPaymentItemDetails(
                items =>
                {
                    // Replaces the former catalogue instead of adding to it. A null answer becomes
                    // an empty list, so the loops here and in later passes need no null check.
                    VeltoSDKPaymentItemDetails = items ?? [];
                    AddLog("call fetchItemDetails success");
                    foreach (var item in VeltoSDKPaymentItemDetails)
                    {
                        AddLog(Json(item));
                    }
                },
                _ => AddLog("fetchItemDetails failed"));
        });
        // Iterates over a copy, because a click inside the loop runs at once and a change to the
        // list would otherwise break the enumeration.
        foreach (var product in VeltoSDKPaymentItemDetails.ToArray())
        {
            Button("buy itemId:" + product.itemID, () => Buy(product));
        }

        Button("fetchUnconsumeItems", () =>
        {
            AddLog("call fetchUnconsumeItems");
            Sdk.fetchUnconsumedPurchasedItems(items => LogList(items, "none Unconsumed Purchased Items"), null);
        });
        Button("fetchAllPurchasedItems", () =>
        {
            AddLog("call fetchAllPurchasedItems");
            Sdk.fetchAllPurchasedItems(items => LogList(items, "none Purchased Items"), null);
        });
        Button("fetch all purchased subscription items", () =>
        {
            AddLog("call fetchAllPurchasedSubscriptionItems");
            Sdk.fetchAllPurchasedSubscriptionItems(items => LogList(items, "nones Purchased subscription "));
        });
        Button("restore subscription", () =>
        {
            AddLog("call restoreSubscription");
            Sdk.restoreSubscription(() => AddLog("restore success"), _ => AddLog("restore failed, please retry"));
        });
    }

    private void Buy(VeltoSDKPaymentItemDetails product)
    {
        var id = product.itemID;
        AddLog("call startPayment with " + id + " ");
        // Built from the clock's ticks, so purchases made at different moments get different ids.
        // The same text goes into the payment and into the success line, which lets the two be
        // matched.
        var orderId = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        Sdk.startPayment(
            new VeltoSDKStartPaymentInfo(id, orderId, "char_people_1", "1", "world", "1"),
            _ => AddLog("payment have submit success " + id + " " + orderId),
            (_, _) => AddLog("payment failed"));
    }

    private void LogList<T>(List<T>? items, string noneLine)
        where T : class
    {
        // A null list and an empty one are reported alike, with the caller's own line.
        if (items is null || items.Count == 0)
        {
            AddLog(noneLine);
            return;
        }

        foreach (var item in items)
        {
            AddLog(Json(item));
        }
    }
}
