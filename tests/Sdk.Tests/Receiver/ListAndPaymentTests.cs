/*
 * Pins down how messages carrying lists or nested records are decoded, and what happens when part
 * of one is malformed. Purchased items and payment failures are dropped whole with an error naming
 * the handler, whereas the two invite lists still reach their callback, as an empty or null list,
 * when the payload is not an array. Payloads go through ReceiverHost.Send, and the tests compare
 * what the callback saw with the log. Purchased items and payment records travel as JSON text
 * inside JSON strings, so the escaping in those literals matters.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed class ListAndPaymentTests
{
    private const string ErrorJson = """{"errorDomain":"pay","clientCode":5,"clientMessage":"declined"}""";
    private const string PaymentJson = """{"itemID":"gem","cpOrderID":"cp-7","price":600}""";

    /// <summary>
    /// An expected empty string differs from null: "[]" still runs the callback, and joining zero
    /// ids gives an empty string. Elements are strings of JSON text. An empty element is skipped,
    /// but a null, a number or one bad member discards the valid "a" beside it as well. The "b,a"
    /// row shows that the order is kept and not sorted.
    /// </summary>
    public static TheoryData<string, string?, bool> ListCases() => new()
    {
        // payload, delivered item ids (null: nothing delivered), error logged
        { "[]", string.Empty, false },
        { """["{\"itemID\":\"a\"}","","{\"itemID\":\"b\"}"]""", "a,b", false },
        { """["{\"itemID\":\"b\"}","{\"itemID\":\"a\"}"]""", "b,a", false },
        { """{"itemID":"a"}""", null, true },
        { """["{\"itemID\":\"a\"}",null]""", null, true },
        { """["{\"itemID\":\"a\"}","{\"purchaseTimeMS\":\"soon\"}"]""", null, true },
        { """["{\"itemID\":\"a\"}",5]""", null, true },
        { """["not json"]""", null, true },
        { string.Empty, null, true },
        { "[", null, true },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void Purchased_item_lists_skip_empty_elements_and_drop_bad_ones_whole(string payload, string? itemIds, bool error)
    {
        using var receiver = new ReceiverHost();
        var delivered = new List<string>();
        // Adds one joined string per callback run, so the length of the list also counts
        // deliveries.
        VeltoCallbackManager.fetchAllPurchasedItemSuccessDelegate = items => delivered.Add(string.Join(",", items.Select(i => i.itemID)));

        receiver.Send("fetchAllPurchasedItems", payload);

        // Null becomes an empty list, meaning no run at all; "a,b" becomes a list of one, meaning
        // exactly one run.
        Assert.Equal(itemIds is null ? [] : [itemIds], delivered);
        // Compared both ways, so the good rows also prove that no logged error names this handler.
        Assert.Equal(error, receiver.Errors.Any(e => e.Message.Contains("fetchAllPurchasedItems", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_payment_failure_delivers_the_payment_info_first_and_the_error_second()
    {
        using var receiver = new ReceiverHost();
        object? first = null;
        object? second = null;
        // Stored as plain objects so that the argument order is checked at run time by IsType. If
        // the slot's two parameter types were swapped, this lambda would still compile and the
        // asserts below would catch it.
        VeltoCallbackManager.paymentFailedWithPaymentInfoDelegate = (payment, error) => (first, second) = (payment, error);

        receiver.Send("paymentFailed", HandlerTableTests.PaymentFailedPayload(ErrorJson, PaymentJson));

        var payment = Assert.IsType<VeltoSDKPaymentInfo>(first);
        var error = Assert.IsType<VeltoSDKError>(second);
        Assert.Equal(("gem", "cp-7", 600L), (payment.itemID, payment.cpOrderID, payment.price));
        Assert.Equal((5, "declined"), (error.clientCode, error.clientMessage));
    }

    /// <summary>
    /// The second column is a fragment of the log message. Problems inside a nested record are
    /// prefixed with the outer member: a price given as the string "6" yields "member
    /// 'paymentInfo': member 'price' must be an integer". The fragment "is missing" also matches
    /// the longer wording "is missing or null".
    /// </summary>
    public static TheoryData<string, string> BadPaymentFailures() => new()
    {
        { "[]", "expected a JSON object" },
        { """{"paymentInfo":"{}"}""", "member 'VeltoSDKError' is missing" },
        { """{"VeltoSDKError":"{}"}""", "member 'paymentInfo' is missing" },
        { """{"VeltoSDKError":null,"paymentInfo":"{}"}""", "member 'VeltoSDKError' is missing or null" },
        { """{"VeltoSDKError":"{}","paymentInfo":""}""", "member 'paymentInfo' is empty" },
        { """{"VeltoSDKError":"{}","paymentInfo":"{\"price\":\"6\"}"}""", "member 'paymentInfo': member 'price' must be an integer" },
        { """{"VeltoSDKError":"{","paymentInfo":"{}"}""", "member 'VeltoSDKError': the payload is not valid JSON" },
        { string.Empty, "the payload is empty" },
    };

    [Theory]
    [MemberData(nameof(BadPaymentFailures))]
    public void A_malformed_payment_failure_is_dropped_with_its_cause(string payload, string cause)
    {
        using var receiver = new ReceiverHost();
        var calls = 0;
        VeltoCallbackManager.paymentFailedWithPaymentInfoDelegate = (_, _) => calls++;

        receiver.Send("paymentFailed", payload);

        Assert.Equal(0, calls);
        // Handler name and cause must appear in the same entry, so two unrelated errors cannot
        // satisfy this together.
        Assert.Contains(receiver.Errors, e => e.Message.Contains("paymentFailed", StringComparison.Ordinal) && e.Message.Contains(cause, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("garbage")]
    public void Invite_bonuses_that_are_not_an_array_are_logged_and_delivered_as_an_empty_list(string payload)
    {
        using var receiver = new ReceiverHost();
        var delivered = new List<int>();
        VeltoCallbackManager.fetchInviteBonusListSuccessDelegate = list => delivered.Add(list.Count);

        receiver.Send("fetchInviteBonusSuccess", payload);

        // One run with a list of zero elements, which is not the same as no run. A null list would
        // make list.Count throw inside the callback and leave this empty.
        Assert.Equal([0], delivered);
        Assert.Contains("invite bonus category list is null", receiver.Messages);
    }

    [Fact]
    public void Invite_bonus_categories_log_each_element_and_keep_their_order()
    {
        using var receiver = new ReceiverHost();
        List<VeltoInviteBonusCategory>? delivered = null;
        VeltoCallbackManager.fetchInviteBonusListSuccessDelegate = list => delivered = list;

        // Unlike purchased items, the elements here are JSON objects and not strings holding JSON.
        // The second category has a null name, and its first bonus has no inviteId; both are
        // accepted and come through as null.
        receiver.Send("fetchInviteBonusSuccess", """[{"total":3,"category":"b","bonusList":[{"inviteId":"1","accept":true}]},{"total":1,"category":null,"bonusList":[{"pkey":"k"},{"inviteId":"2"}]}]""");

        // Two lines for two categories; the three bonuses inside them add none.
        Assert.Equal(2, receiver.Messages.Count(m => m == "invite bonus category foreach"));
        Assert.NotNull(delivered);
        Assert.Equal([(3L, "b", "1"), (1L, null, null)], delivered.Select(c => (c.total, c.category, c.bonusList![0].inviteId)));
        Assert.Equal(["k", null], delivered[1].bonusList!.Select(b => b.pkey));
    }

    /// <summary>
    /// Each row breaks one rule: an element that is no object, a missing total, a fractional total,
    /// a numeric category, a bonusList that is an object, a missing bonusList, a non-boolean
    /// accept, and a bonus that is text. In contrast to a payload that is no array at all, these
    /// deliver nothing, not even an empty list.
    /// </summary>
    [Theory]
    [InlineData("""[5]""")]
    [InlineData("""[{"category":"a","bonusList":[]}]""")]
    [InlineData("""[{"total":1.5,"category":"a","bonusList":[]}]""")]
    [InlineData("""[{"total":1,"category":7,"bonusList":[]}]""")]
    [InlineData("""[{"total":1,"category":"a","bonusList":{}}]""")]
    [InlineData("""[{"total":1,"category":"a"}]""")]
    [InlineData("""[{"total":1,"category":"a","bonusList":[{"accept":"yes"}]}]""")]
    [InlineData("""[{"total":1,"category":"a","bonusList":["text"]}]""")]
    public void A_malformed_invite_bonus_category_drops_the_whole_message(string payload)
    {
        using var receiver = new ReceiverHost();
        var calls = 0;
        VeltoCallbackManager.fetchInviteBonusListSuccessDelegate = _ => calls++;

        receiver.Send("fetchInviteBonusSuccess", payload);

        Assert.Equal(0, calls);
        Assert.Single(receiver.Errors);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("[1,")]
    public void An_invitee_list_that_is_not_an_array_is_delivered_as_no_list(string payload)
    {
        using var receiver = new ReceiverHost();
        var delivered = new List<List<object?>?>();
        VeltoCallbackManager.fetchInviteeListSuccessDelegate = delivered.Add;

        receiver.Send("fetchInviteeListSuccess", payload);

        // The expected list has one element, which is null: the callback ran once and was handed
        // no list. A dropped message would leave the list empty.
        Assert.Equal([null], delivered);
    }
}
