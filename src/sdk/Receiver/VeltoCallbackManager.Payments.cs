using System.Globalization;

namespace VeltoNS;

// Purchases, subscriptions and payment failures.
public sealed partial class VeltoCallbackManager
{
    /// <summary>The product catalogue, to <see cref="fetchPaymentItemDetailsSuccessDelegate"/>.</summary>
    public void fetchPaymentItemDetailsSuccess(string payload) => DeliverList(nameof(fetchPaymentItemDetailsSuccess), payload, fetchPaymentItemDetailsSuccessDelegate);

    /// <summary>The unconsumed purchases, to <see cref="fetchUnconsumedPurchasedItemSuccessDelegate"/>.</summary>
    public void fetchUnconsumedPurchasedItems(string payload) => DeliverList(nameof(fetchUnconsumedPurchasedItems), payload, fetchUnconsumedPurchasedItemSuccessDelegate);

    /// <summary>All purchases, to <see cref="fetchAllPurchasedItemSuccessDelegate"/>.</summary>
    public void fetchAllPurchasedItems(string payload) => DeliverList(nameof(fetchAllPurchasedItems), payload, fetchAllPurchasedItemSuccessDelegate);

    /// <summary>The unconsumed purchases changed, to <see cref="unconsumedItemUpdatedListenerDelegate"/>.</summary>
    public void unconsumedItemUpdated(string payload) => DeliverList(nameof(unconsumedItemUpdated), payload, unconsumedItemUpdatedListenerDelegate);

    /// <summary>The subscriptions changed, to <see cref="subscriptionItemUpdatedDelegate"/>.</summary>
    public void subscriptionItemUpdated(string payload) => DeliverList(nameof(subscriptionItemUpdated), payload, subscriptionItemUpdatedDelegate);

    /// <summary>All subscriptions, to <see cref="fetchAllPurchasedSubscriptionItemsSuccessDelegate"/>.</summary>
    public void fetchAllPurchasedSubscriptionItems(string payload) => DeliverList(nameof(fetchAllPurchasedSubscriptionItems), payload, fetchAllPurchasedSubscriptionItemsSuccessDelegate);

    /// <summary>
    /// A payment failed: the payload object holds the JSON texts of the error and of the payment; both go to
    /// <see cref="paymentFailedWithPaymentInfoDelegate"/> as (payment info, error).
    /// </summary>
    public void paymentFailed(string payload)
    {
        const string handler = nameof(paymentFailed);
        if (!JsonValueReader.TryRead(payload, out var value, out var cause))
        {
            Drop(handler, cause!);
            return;
        }

        if (value is not Dictionary<string, object?> map)
        {
            Drop(handler, "expected a JSON object, got " + JsonValueReader.KindOf(value));
            return;
        }

        if (!TryMember(map, bramble_args_key_error, out VeltoSDKError? error, out cause)
            || !TryMember(map, bramble_args_key_paymentInfo, out VeltoSDKPaymentInfo? payment, out cause))
        {
            Drop(handler, cause!);
            return;
        }

        var slot = paymentFailedWithPaymentInfoDelegate;
        if (slot is not null)
        {
            Invoke(handler, () => slot(payment!, error!));
        }
    }

    /// <summary>Decodes the record whose JSON text a member holds; a missing, null or empty member is a failure.</summary>
    private static bool TryMember<T>(Dictionary<string, object?> map, string name, out T? record, out string? cause)
        where T : class
    {
        record = null;
        if (!map.TryGetValue(name, out var member) || member is null)
        {
            cause = "member '" + name + "' is missing or null";
            return false;
        }

        if (!RecordMapper.TryDecode(JsonValueText.Of(member), out record, out var error))
        {
            cause = "member '" + name + "': " + error;
            return false;
        }

        if (record is null)
        {
            cause = "member '" + name + "' is empty";
            return false;
        }

        cause = null;
        return true;
    }

    /// <summary>Decodes a JSON array whose elements hold the JSON text of one record each; delivers the list, also when empty.</summary>
    private static void DeliverList<T>(string handler, string? payload, Action<List<T>>? slot)
        where T : class
    {
        if (!JsonValueReader.TryRead(payload, out var value, out var cause))
        {
            Drop(handler, cause!);
            return;
        }

        if (value is not List<object?> items)
        {
            Drop(handler, "expected a JSON array, got " + JsonValueReader.KindOf(value));
            return;
        }

        var records = new List<T>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var at = "element " + i.ToString(CultureInfo.InvariantCulture);
            if (items[i] is null)
            {
                Drop(handler, at + " is null");
                return;
            }

            if (!RecordMapper.TryDecode<T>(JsonValueText.Of(items[i]), out var record, out var error))
            {
                Drop(handler, at + ": " + error);
                return;
            }

            // An element that yields no record (an empty string) is skipped.
            if (record is not null)
            {
                records.Add(record);
            }
        }

        Deliver(handler, slot, records);
    }
}
