/*
 * Walks purchases through the emulated shop, from startPayment to delivery, consumption or
 * failure. A payment first answers paymentProcessing and, after the profile's completion delay, an
 * update listing the delivered items; a refused one answers paymentFailed instead. Lists arrive as
 * JSON arrays of JSON strings, which Items unpacks, and Pay fills in the payment arguments the
 * tests do not care about.
 */
using System.Text.Json.Nodes;
using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

public sealed class PaymentFlowTests
{
    /// <summary>
    /// Type 1 is delivered as an unconsumed item and type 2 as a subscription. Half a second
    /// separates processing from delivery.
    /// </summary>
    private static readonly SdkEmulatorProfile Shop = Rig.Profile("""
        { "catalogue": [
            { "itemID": "gem_10", "displayName": "10 Gems", "price": 100, "currency": "USD", "formattedPrice": "$1.00", "type": 1 },
            { "itemID": "vip", "displayName": "VIP", "price": 500, "currency": "USD", "formattedPrice": "$5.00", "type": 2 } ],
          "purchases": { "completeSeconds": 0.5 } }
        """);

    [Fact]
    public void A_purchase_is_processing_then_delivered_unconsumed_and_gone_after_consume()
    {
        using var rig = new Rig(Shop);
        rig.Start();

        Pay(rig, "gem_10", "cp-1");
        rig.RunUntilReceived("unconsumedItemUpdated");

        Assert.Equal(["paymentProcessing", "unconsumedItemUpdated"], rig.Receiver.Handlers);
        var info = JsonNode.Parse(rig.Receiver.Messages[0].Payload)!.AsObject();
        // Checks the key order as well as the names.
        Assert.Equal(["itemID", "cpOrderID", "sdkOrderID", "price", "currency", "characterName", "characterID", "serverName", "serverID"], info.Select(m => m.Key));
        Assert.Equal(("gem_10", "cp-1", 100L), ((string?)info["itemID"], (string?)info["cpOrderID"], (long)info["price"]!));
        // The emulator makes this ID itself. It ties the processing message to the delivered item
        // and is what consumePurchase takes, not the cpOrderID.
        var order = (string)info["sdkOrderID"]!;
        var delivered = Items(rig.Receiver.Messages[1].Payload);
        Assert.Equal(order, (string?)delivered.Single()["sdkOrderID"]);
        Assert.Equal(0, (int)delivered.Single()["consumeState"]!);

        rig.Sdk("consumePurchase", JavaValue.Of(order));
        // Without this, Single below would find the updates of both purchases.
        rig.Receiver.Messages.Clear();
        Pay(rig, "gem_10", "cp-2");
        rig.RunUntilReceived("unconsumedItemUpdated");
        rig.Sdk("fetchUnconsumedPurchasedItems");
        var fetched = rig.RunUntilReceived("fetchUnconsumedPurchasedItems");

        var second = Items(rig.Receiver.Messages.Single(m => m.Handler == "unconsumedItemUpdated").Payload);
        // The first order must be missing from the pushed update and from the fetched list, so
        // consuming has to reach both.
        Assert.DoesNotContain(second, i => (string?)i["sdkOrderID"] == order);
        Assert.Equal("cp-2", (string?)second.Single()["cpOrderID"]);
        Assert.DoesNotContain(Items(fetched.Payload), i => (string?)i["sdkOrderID"] == order);
        // Consumed orders leave the unconsumed list but stay on record here, hence two.
        Assert.Equal(2, rig.Emulator.AllOrders.Count);
    }

    [Fact]
    public void The_update_waits_for_the_completion_delay_after_processing()
    {
        using var rig = new Rig(Shop);
        rig.Start();
        var start = rig.Host.Engine.Time.RealTimeSinceStartup;

        Pay(rig, "gem_10", "cp-1");
        var processing = rig.RunUntilReceived("paymentProcessing");
        rig.RunUntilReceived("unconsumedItemUpdated");

        var update = rig.Receiver.Messages.Single(m => m.Handler == "unconsumedItemUpdated");
        var sent = rig.Emulator.SentMessages;
        // DueAt is the planned time, so the gap is exactly the 0.5 from the profile. SentAt
        // depends on when a frame runs, so the next line only sets a lower bound.
        Assert.Equal(0.5, sent.Single(m => m.Handler == "unconsumedItemUpdated").DueAt - sent.Single(m => m.Handler == "paymentProcessing").DueAt, 6);
        Assert.True(sent.Single(m => m.Handler == "unconsumedItemUpdated").SentAt - start >= 0.5);
        Assert.True(update.Frame > processing.Frame);
    }

    [Fact]
    public void A_subscription_purchase_is_delivered_as_an_active_subscription_item()
    {
        using var rig = new Rig(Shop);
        rig.Start();

        Pay(rig, "vip", "cp-s");
        var update = rig.RunUntilReceived("subscriptionItemUpdated");

        var item = Items(update.Payload).Single();
        Assert.Equal(("vip", 1), ((string?)item["itemID"], (int)item["state"]!));
        Assert.True((long)item["validTimeMS"]! < (long)item["invalidTimeMS"]!);
        // A subscription is never waiting to be consumed, so it must not show up here.
        Assert.Empty(rig.Emulator.UnconsumedOrders);
    }

    /// <summary>
    /// Three reasons to fail: the profile refuses the payment with its own error code 5, the item
    /// is not in the catalogue (3003), or the SDK was not started (3002).
    /// </summary>
    [Theory]
    [InlineData("""{ "purchases": { "succeeds": false, "error": { "clientCode": 5, "clientMessage": "card declined" } } }""", "gem_10", true, 5)]
    [InlineData("{}", "no_such_item", true, 3003)]
    [InlineData("{}", "coin_pack_small", false, 3002)]
    public void A_failed_payment_answers_paymentFailed_with_error_and_payment_info_as_json_strings(string profile, string item, bool start, int clientCode)
    {
        var p = Rig.Profile(profile);
        // The default catalogue has no gem_10, so without this the first case would fail as an
        // unknown item. The third case uses coin_pack_small, which is in it, so only the missing
        // start is left as a cause.
        p.Catalogue.Add(new ProductProfile { ItemID = "gem_10", Price = 100 });
        using var rig = new Rig(p);
        if (start)
        {
            rig.Start();
        }

        Pay(rig, item, "cp-f");
        var failed = JsonNode.Parse(rig.RunUntilReceived("paymentFailed").Payload)!.AsObject();

        Assert.Equal(["VeltoSDKError", "paymentInfo"], failed.Select(m => m.Key));
        // Both members are strings holding JSON, so they need a second parse.
        var error = JsonNode.Parse((string)failed["VeltoSDKError"]!)!;
        var info = JsonNode.Parse((string)failed["paymentInfo"]!)!;
        Assert.Equal(clientCode, (int)error["clientCode"]!);
        Assert.Equal(("cp-f", item), ((string?)info["cpOrderID"], (string?)info["itemID"]));
        // Gives a delivery that was wrongly queued time to arrive before its absence is checked.
        rig.Host.Steps(60);
        Assert.DoesNotContain("unconsumedItemUpdated", rig.Receiver.Handlers);
    }

    [Fact]
    public void The_catalogue_is_sent_as_an_array_of_json_strings_and_profile_purchases_wait_unconsumed()
    {
        // Sets no catalogue, so the three default products are expected, and gives one purchase
        // left over from earlier, which setting the listener should report.
        var profile = Rig.Profile("""{ "purchases": { "unconsumed": [ { "itemID": "coin_pack_small", "sdkOrderID": "OLD-1", "purchaseTimeMS": 5 } ] } }""");
        using var rig = new Rig(profile);
        rig.Start();

        rig.Sdk("fetchPaymentItemDetails");
        rig.Sdk("setUnconsumedItemUpdatedListener");
        var catalogue = rig.RunUntilReceived("fetchPaymentItemDetailsSuccess");
        var pending = rig.RunUntilReceived("unconsumedItemUpdated");

        Assert.Equal(
            ["coin_pack_small", "coin_pack_large", "vip_month"],
            Items(catalogue.Payload).Select(p => (string?)p["itemID"]));
        Assert.Equal("OLD-1", (string?)Items(pending.Payload).Single()["sdkOrderID"]);
    }

    /// <summary>Decodes a list the way the SDK sends it: each element a JSON string holding one record.</summary>
    private static List<JsonObject> Items(string payload) =>
        JsonNode.Parse(payload)!.AsArray().Select(e => JsonNode.Parse(e!.GetValue<string>())!.AsObject()).ToList();

    /// <summary>
    /// Passes six strings, as startPayment's signature asks. Only the item and the caller's order
    /// ID vary between tests.
    /// </summary>
    private static void Pay(Rig rig, string item, string cpOrder) => rig.Sdk(
        "startPayment",
        JavaValue.Of(item),
        JavaValue.Of(cpOrder),
        JavaValue.Of("char"),
        JavaValue.Of("1"),
        JavaValue.Of("world"),
        JavaValue.Of("1"));
}
