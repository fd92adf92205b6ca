/*
 * Holds the table that ties each receiver message to the slot it must reach, a payload and the
 * arguments expected there, and runs it in two ways: with all slots filled, and with the target
 * slot emptied. Expected values are built as objects and turned into text by Dump.Of, then
 * compared with the text the Recorder captured. Reflection tests check that the table covers the
 * receiver's handlers and that the public slots keep their names and order. A new handler
 * therefore needs a row in Rows, and a new public slot needs an entry in the ordered list.
 */
using System.Reflection;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

/// <summary>
/// The slots are static fields of VeltoCallbackManager, so tests that fill or clear them must not
/// overlap. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class HandlerTableTests
{
    /// <summary>
    /// Must stay in step with Token below: account types 4 and 8 are the numbers of FACEBOOK and
    /// VISITOR there. The unknown member has no counterpart and must be ignored.
    /// </summary>
    private const string TokenJson = """{"accountID":"acc-1","sessionToken":"tok-1","linkedAccount":{"accounts":[{"accountType":4},{"accountType":8}]},"lastLoginTimestamp":"1700","currentNickName":"Nick","unknown":[1,2]}""";
    /// <summary>
    /// Leaves out some members of the error record, so the matching arguments of Error are null.
    /// The extra object has to be skipped.
    /// </summary>
    private const string ErrorJson = """{"errorDomain":"net","domainCode":3,"clientCode":5,"clientMessage":"boom","extra":{"a":1}}""";
    private const string PaymentJson = """{"itemID":"gem","cpOrderID":"cp1","sdkOrderID":"sdk1","price":600,"currency":"CNY","characterName":"Hero","characterID":"c1","serverName":"S1","serverID":"1"}""";
    private const string AdJson = """{"gameEntry":"main","adInfo":{"networkType":"net","adUnitId":"u","placementId":"p"}}""";

    /// <summary>
    /// The constructor takes its arguments in another order than the JSON, with the linked account
    /// last, so match them by meaning and not by position.
    /// </summary>
    private static readonly VeltoSdkAccessToken Token = new("acc-1", "tok-1", "1700", "Nick", new VeltoSdkLinkedAccount([new(AccountType.FACEBOOK), new(AccountType.VISITOR)]));
    private static readonly VeltoSDKError Error = new("net", 3, null, 5, "boom", null);
    /// <summary>
    /// All nine arguments have a value in PaymentJson, so a member that is lost or swapped in
    /// decoding changes the dumped text.
    /// </summary>
    private static readonly VeltoSDKPaymentInfo Payment = new("gem", "cp1", "sdk1", 600, "CNY", "Hero", "c1", "S1", "1");
    private static readonly VeltoAdInfo Ad = new("net", "u", "p");

    /// <summary>Every SDK message: handler, the slot it must reach, a valid payload of its family and the delivered arguments.</summary>
    public static TheoryData<string, string, string, string> Rows()
    {
        var rows = new TheoryData<string, string, string, string>();
        // Gives the four strings of a row fixed names, since a swapped pair would still compile.
        void Add(string handler, string slot, string payload, string args) => rows.Add(handler, slot, payload, args);

        // Text family: the slot receives the payload itself. The name's length goes into the text,
        // so userVerify sends {"t": 10} text and expects the same characters in quotes, without
        // escaping. Handler and slot names do not always follow one pattern, so the pairs are
        // written out.
        foreach (var (handler, slot) in new[]
        {
            ("showGuidPageViewSuccess", "showGuidPageViewSuccessDelegate"), ("showRealNameViewSuccess", "showRealNameViewSuccessDelegate"),
            ("showRealNameViewFailed", "showRealNameViewFailedDelegate"), ("sdkRealNameStartOnSuccessful", "realNameUISuccessDelegate"),
            ("sdkRealNameStartOnFailed", "realNameUIFailedDelegate"), ("userVerify", "userVerifyDelegate"),
            ("sdkLogoutSuccess", "logoutSuccessDelegate"), ("resetPasswordWithEmailSuccess", "resetPasswordWithEmailSuccessDelegate"),
            ("createInviteCodeSuccess", "createInviteCodeSuccessDelegate"), ("uploadInviteCodeSuccess", "uploadInviteCodeSuccessDelegate"),
            ("verifyIdCardSuccess", "verifyIdCardSuccessDelegate"), ("fetchPaidAmountSuccess", "fetchPaidAmountSuccessDelegate"),
            ("pushInitSuccess", "pushInitSuccessDelegate"), ("bindAccountsSuccess", "bindAccountsSuccessDelegate"),
            ("getRedeemSuccess", "getRedeemSuccessDelegate"), ("pushDidClick", "pushDidClickDelegate"),
            ("pushReceiveMessage", "pushReceiveMessageDelegate"),
        })
        {
            // Text is passed on unchanged, JSON-looking or not.
            Add(handler, slot, "{\"t\": " + handler.Length + "} text", "\"{\"t\": " + handler.Length + "} text\"");
        }

        // Family without arguments: the callback is called with nothing, so the expected argument
        // text is empty.
        foreach (var (handler, slot) in new[]
        {
            ("linkAccountViewSuccess", "linkAccountViewSuccessDelegate"), ("deleteAccountSuccess", "deleteAccountSuccessDelegate"),
            ("restoreSubscriptionSuccess", "restoreSubscriptionSuccessDelegate"), ("saveCloudCacheSuccess", "saveCloudCacheSuccessDelegate"),
            ("packageUpdateSuccess", "packageUpdatedSuccessDelegate"), ("requestPermissionFinish", "finishRequestPermissionDelegate"),
            ("requestPermissionCancel", "cancelRequestPermissionDelegate"), ("appsharedSuccess", "appshareSuccessDelegate"),
            ("acceptInviteBonusSuccess", "acceptInviteBonusSuccessDelegate"),
        })
        {
            // The payload is broken JSON on purpose. Decoding it would report an error, and both
            // table tests require that there is none.
            Add(handler, slot, "{not json", string.Empty);
        }

        // Family whose callbacks receive a result object without data from the message. The tuple
        // type is spelled out because the markers have different classes and the compiler could
        // not infer a common element type.
        foreach (var (handler, slot, marker) in new (string, string, object)[]
        {
            ("sdkInitSuccess", "initSuccessDelegate", new InitSuccessResult()),
            ("fetchMobileAuthCodeSuccess", "fetchMobileAuthCodeSuccessDelegate", new FetchSuccessResult()),
            ("fetchEmailAuthCodeSuccess", "fetchEmailAuthCodeSuccessDelegate", new FetchSuccessResult()),
            ("verifySessionTokenSuccess", "verifySessionTokenSuccessDelegate", new VerifySuccessResult()),
            ("sdkLinkGameCenterSuccess", "linkWithGameCenterSuccessDelegate", new VeltoSDKLinkWithGameCenterResult()),
            ("sdkLinkFacebookSuccess", "linkWithFacebookSuccessDelegate", new VeltoSDKLinkWithFacebookResult()),
            ("sdkLinkWeChatSuccess", "linkWithWeChatSuccessDelegate", new VeltoSDKLinkWithWeChatResult()),
            ("sdkLinkEmailSuccess", "linkWithEmailSuccessDelegate", new VeltoSDKLinkWithEmailResult()),
            ("sdkLinkMobileSuccess", "linkWithMobileSuccessDelegate", new VeltoSDKLinkWithMobileResult()),
        })
        {
            // Again broken on purpose, as the payload has no part in the result. The marker is
            // compared by its dumped text, so the receiver may pass a different instance of the
            // same shape.
            Add(handler, slot, "[not json", Dump.Of(marker));
        }

        // This slot gets the bare token, while the login slots further down get the same token
        // wrapped in a LoginSuccessResult.
        Add("switchAccountSuccess", "switchAccountSuccessDelegate", TokenJson, Dump.Of(Token));
        Add("fetchIdCardInfoSuccess", "fetchIdCardInfoSuccessDelegate", """{"birthday":"2000-01-02"}""", Dump.Of(new VeltoSDKIdCardInfo("2000-01-02")));
        // The number in the JSON must become the enum member: status 2 is the verified one here,
        // and status 4 in the next row is the one for three failed attempts.
        Add("queryRealnameInfoSuccess", "queryRealnameInfoSuccessDelegate", """{"status":2,"birthday":"1990-05-06"}""", Dump.Of(new VeltoSDKRealnameInfo(VeltoSDKRealnameStatus.VeltoSDKRealnameStatusVerified, "1990-05-06")));
        // Has no birthday, so the record must carry null there and still be delivered.
        Add("realnameAuthenticationSuccess", "realnameAuthenticationSuccessDelegate", """{"status":4}""", Dump.Of(new VeltoSDKRealnameInfo(VeltoSDKRealnameStatus.VeltoSDKRealnameStatusVerifyFailedThreeTimes, null)));
        Add("fetchPaidAmountMonthlySuccess", "fetchPaidAmountMonthlySuccessDelegate", """{"queryAmount":100,"rechargeAmount":50,"status":3}""", Dump.Of(new VeltoSDKRealnamePaidAmountInfo { queryAmount = 100, rechargeAmount = 50, status = VeltoSDKRealnamePaymentStatus.forbiddenOnceExceedLimit }));
        Add("paymentProcessing", "paymentProcessingWithPaymentInfoDelegate", PaymentJson, Dump.Of(Payment));
        // The userInfo entry gives only uid and rank. Its other members must equal those of a new
        // VeltoSDKRankingInfo left at its defaults, while the rankList entry sets them all.
        Add("fetchRankingSuccess", "fetchRankingSuccessDelegate", """{"userInfo":{"uid":"u1","rank":3},"rankList":[{"uid":"u2","rank":1,"level":9,"nickname":"Top","extraData":"x"}]}""",
            Dump.Of(new VeltoSDKRanking { userInfo = new VeltoSDKRankingInfo { uid = "u1", rank = 3 }, rankList = [new VeltoSDKRankingInfo { uid = "u2", rank = 1, level = 9, nickname = "Top", extraData = "x" }] }));
        Add("getCloudCacheSuccess", "getCloudCacheSuccessDelegate", """{"fileVersion":7,"fileData":"save"}""", Dump.Of(new VeltoSDKCloudCache(7, "save")));
        // Includes Chinese text, which must come through decoding unchanged.
        Add("fetchIPv4InfoSuccess", "fetchIPv4InfoSuccessDelegate", """{"ip":"1.2.3.4","country":"China","countryCode":"CN","countryChinese":"中国","region":"R","city":"C","isp":"I"}""",
            Dump.Of(new VeltoIPv4Info("1.2.3.4", "China", "CN", "中国", "R", "C", "I")));

        // Error family: one payload and one expected record serve each pair. Some handler names
        // are irregular and must be kept as they are: sdkLinkEmailSuccessFailed carries both
        // words, sdkLinkMobileFailed does not, and getRedeemFailed leads to getRedeemFailDelegate.
        foreach (var (handler, slot) in new[]
        {
            ("sdkInitFailed", "initFailedDelegate"), ("sdkLoginFailed", "loginFailedDelegate"),
            ("sdkRealNameStartOnFailedError", "realNameUIFailedErrorDelegate"), ("sdkLogoutFailed", "logoutFailedDelegate"),
            ("sdkLoginDeviceFailed", "loginDeviceFailedDelegate"), ("reLoginFlowFailed", "reLoginFlowFailedDelegate"),
            ("sdkLoginWeChatFailed", "loginWeChatFailedDelegate"), ("fetchMobileAuthCodeFailed", "fetchMobileAuthCodeFailedDelegate"),
            ("sdkLoginMobileFailed", "loginMobileFailedDelegate"), ("sdkLoginUIFailed", "loginUIFailedDelegate"),
            ("fetchEmailAuthCodeFailed", "fetchEmailAuthCodeFailedDelegate"), ("sdkLoginEmailFailed", "loginEmailFailedDelegate"),
            ("sdkLoginVisitorFailed", "loginVisitorFailedDelegate"), ("autoLoginTouristFailed", "autoLoginTouristWithUIFailedDelegate"),
            ("resetPasswordWithEmailFailed", "resetPasswordWithEmailFailedDelegate"), ("verifySessionTokenFailed", "verifySessionTokenFailedDelegate"),
            ("createInviteCodeFailed", "createInviteCodeFailedDelegate"), ("fetchInviteeListFailed", "fetchInviteeListFailedDelegate"),
            ("uploadInviteCodeFailed", "uploadInviteCodeFailedDelegate"), ("fetchIdCardInfoFailed", "fetchIdCardInfoFailedDelegate"),
            ("verifyIdCardFailed", "verifyIdCardFailedDelegate"), ("fetchPaidAmountFailed", "fetchPaidAmountFailedDelegate"),
            ("queryRealnameInfoFailed", "queryRealnameInfoFailedDelegate"), ("realnameAuthenticationFailed", "realnameAuthenticationFailedDelegate"),
            ("fetchPaidAmountMonthlyFailed", "fetchPaidAmountMonthlyFailedDelegate"), ("sdkLinkGameCenterSuccessFailed", "linkWithGameCenterFailedDelegate"),
            ("sdkLinkFacebookSuccessFailed", "linkWithFacebookFailedDelegate"), ("sdkLinkWeChatSuccessFailed", "linkWithWeChatFailedDelegate"),
            ("sdkLinkEmailSuccessFailed", "linkWithEmailFailedDelegate"), ("sdkLinkMobileFailed", "linkWithMobileFailedDelegate"),
            ("fetchPaymentItemDetailsFailed", "fetchPaymentItemDetailsFailedDelegate"), ("restoreSubscriptionFailed", "restoreSubscriptionFailedDelegate"),
            ("pushInitFailed", "pushInitFailedDelegate"), ("bindAccountsFailed", "bindAccountsFailedDelegate"),
            ("fetchRankingFailed", "fetchRankingFailedDelegate"), ("saveCloudCacheFailed", "saveCloudCacheFailedDelegate"),
            ("getCloudCacheFailed", "getCloudCacheFailedDelegate"), ("getRedeemFailed", "getRedeemFailDelegate"),
            ("appshareFailed", "appshareFailureDelegate"), ("fetchInviteBonusFailed", "fetchInviteBonusListFailureDelegate"),
            ("acceptInviteBonusFailed", "acceptInviteBonusFailureDelegate"), ("fetchIPv4InfoFailed", "fetchIPv4InfoFailureDelegate"),
        })
        {
            Add(handler, slot, ErrorJson, Dump.Of(Error));
        }

        // Login family: the same JSON as for switchAccountSuccess, but the decoded token must
        // arrive inside a LoginSuccessResult.
        foreach (var (handler, slot) in new[]
        {
            ("sdkLoginSuccess", "loginSuccessDelegate"), ("sdkLoginDeviceSuccess", "loginDeviceSuccessDelegate"),
            ("reLoginFlowSuccess", "reLoginFlowSuccessDelegate"), ("sdkLoginWeChatSuccess", "loginWeChatSuccessDelegate"),
            ("sdkLoginMobileSuccess", "loginMobileSuccessDelegate"), ("sdkLoginUISuccess", "loginUISuccessDelegate"),
            ("sdkLoginEmailSuccess", "loginEmailSuccessDelegate"), ("sdkLoginVisitorSuccess", "loginVisitorSuccessDelegate"),
            ("autoLoginTouristSuccess", "autoLoginTouristWithUISuccessDelegate"),
        })
        {
            Add(handler, slot, TokenJson, Dump.Of(new LoginSuccessResult(Token)));
        }

        // The array holds strings, and each string is itself a JSON object, so the receiver has to
        // decode twice. The second item has only an itemID, which checks the defaults: null for
        // text, and 0 for both times and the consume state.
        const string purchases = """["{\"itemID\":\"a\",\"sdkOrderID\":\"o1\",\"purchaseTimeMS\":10,\"consumeTimeMS\":20,\"cpOrderID\":\"c\",\"consumeState\":1}","{\"itemID\":\"b\"}"]""";
        var purchased = Dump.Of(new List<VeltoSDKPurchasedItem> { new("a", "o1", 10, 20, "c", VeltoSDKItemConsumeState.VeltoSDKItemConsumeStateConsumed), new("b", null, 0, 0, null, 0) });
        // Uses the negative state -2, which must map to REFUND, so the sign has to survive
        // decoding.
        const string subscriptions = """["{\"itemID\":\"s\",\"sdkOrderID\":\"o\",\"validTimeMS\":1,\"invalidTimeMS\":2,\"state\":-2}"]""";
        var subscribed = Dump.Of(new List<VeltoSDKSubscriptionItem> { new("s", "o", 1, 2, VeltoSDKItemSubscriptionState.REFUND) });
        // Same shape of strings inside an array. Type 2 must become the subscription item type.
        Add("fetchPaymentItemDetailsSuccess", "fetchPaymentItemDetailsSuccessDelegate", """["{\"itemID\":\"a\",\"displayName\":\"A\",\"price\":1,\"currency\":\"USD\",\"formattedPrice\":\"$0.01\",\"type\":2}"]""",
            Dump.Of(new List<VeltoSDKPaymentItemDetails> { new("a", "A", 1, "USD", "$0.01", PaymentItemType.PaymentItemTypeSubscription) }));
        // This row and the two after it share payload and result and differ only in the slot, so a
        // message sent to a neighbour's slot is caught by the slot name alone.
        Add("fetchUnconsumedPurchasedItems", "fetchUnconsumedPurchasedItemSuccessDelegate", purchases, purchased);
        Add("fetchAllPurchasedItems", "fetchAllPurchasedItemSuccessDelegate", purchases, purchased);
        Add("unconsumedItemUpdated", "unconsumedItemUpdatedListenerDelegate", purchases, purchased);
        Add("subscriptionItemUpdated", "subscriptionItemUpdatedDelegate", subscriptions, subscribed);
        Add("fetchAllPurchasedSubscriptionItems", "fetchAllPurchasedSubscriptionItemsSuccessDelegate", subscriptions, subscribed);

        // The callback takes the payment first and the error second, the reverse of the order in
        // which the payload lists them.
        Add("paymentFailed", "paymentFailedWithPaymentInfoDelegate", PaymentFailedPayload(ErrorJson, PaymentJson), Dump.Of(Payment) + " | " + Dump.Of(Error));
        // The list has no fixed element type, so each JSON value keeps its own kind: 1 stays an
        // integer, 2.5 is a double, shown as 2.5d, and null and the empty array remain as
        // elements.
        Add("fetchInviteeListSuccess", "fetchInviteeListSuccessDelegate", """[1,"a",{"k":true},2.5,null,[]]""", "[1,\"a\",{k:true},2.5d,null,[]]");
        // The second bonus lacks pkey and accept, which become null and false. A null category and
        // an empty bonusList are valid and must not drop the message.
        Add("fetchInviteBonusSuccess", "fetchInviteBonusListSuccessDelegate", """[{"total":2,"category":"daily","bonusList":[{"inviteId":"i1","pkey":"p1","accept":true},{"inviteId":"i2"}]},{"total":0,"category":null,"bonusList":[]}]""",
            Dump.Of(new List<VeltoInviteBonusCategory> { new(2, [new("i1", "p1", true), new("i2", null, false)], "daily"), new(0, [], null) }));

        // A null value keeps its key in the dictionary and is not left out.
        Add("inGameOnlineParams", "ingameParamsUpdatedListenerDelegate", """{"a":"1","b":null}""", "{a:\"1\",b:null}");
        Add("advertisingInGameOnlineParams", "advertisingIngameParamsUpdatedListenerDelegate", """{"ad":"on"}""", "{ad:\"on\"}");
        // Here each value is turned into text, whatever its JSON type: true becomes "True" with a
        // capital letter, 3 becomes "3" and 0.5 becomes "0.5".
        Add("aFInstallConversionData", "afDataUpdatedListenerDelegate", """{"is_first":true,"n":3,"s":"x","f":0.5}""", "{is_first:\"True\",n:\"3\",s:\"x\",f:\"0.5\"}");
        // In contrast to the row above, values keep their types, down to the list inside the
        // nested object.
        Add("aTTInstallConversionData", "attDataUpdatedListenerDelegate", """{"status":3,"ok":false,"m":{"k":[1]}}""", "{status:3,ok:false,m:{k:[1]}}");
        // Values end up as integers even when sent as text, so "7" arrives as 7.
        Add("unreadMessageUpdated", "unreadMessageUpdatedListenerDelegate", """{"a":2,"b":"7"}""", "{a:2,b:7}");

        // The ad callbacks take two arguments, the placement from gameEntry and the ad info, and
        // the recorder joins them with a bar.
        var ad = "\"main\" | " + Dump.Of(Ad);
        Add("rewardedVideoDidAppear", "rewardedVideoListener.onRewardedVideoStarted", AdJson, ad);
        Add("rewardedVideoDidDisappear", "rewardedVideoListener.onRewardedVideoClosed", AdJson, ad);
        Add("rewardedVideoDidReceiveTap", "rewardedVideoListener.onRewardedVideoClicked", AdJson, ad);
        Add("rewardedVideoDidFinishPlay", "rewardedVideoListener.onRewardedVideoCompleted", AdJson, ad);
        // Unlike the other rewarded video messages, this one carries the plain placement and no
        // JSON. The 1 and the word error are not in the payload, so the receiver must supply them.
        Add("rewardedVideoDidFailToPlay", "rewardedVideoListener.onRewardedVideoPlaybackError", "main", "\"main\" | 1 | \"error\"");
        Add("interstitialDidAppear", "interstitialAdListener.onInterstitialShown", AdJson, ad);
        Add("interstitialDidDisappear", "interstitialAdListener.onInterstitialDismissed", AdJson, ad);
        Add("interstitialDidReceiveTap", "interstitialAdListener.onInterstitialClicked", AdJson, ad);
        // Native ad messages pass their plain text on as the single argument.
        Add("onNativeAdDidShown", "nativeAdListener.onNativeAdDidShown", "native-1", "\"native-1\"");
        Add("onNativeAdDismissed", "nativeAdListener.onNativeAdDismissed", "native-1", "\"native-1\"");
        Add("onNativeAdClicked", "nativeAdListener.onNativeAdClicked", "native-1", "\"native-1\"");
        return rows;
    }

    /// <summary>
    /// Both parts go in as strings, not as nested objects, so the writer escapes their quotes and
    /// the receiver must decode the outer object first and then each string. Passing the JSON in as
    /// text also lets a caller supply a broken part.
    /// </summary>
    internal static string PaymentFailedPayload(string errorJson, string paymentJson) =>
        JsonValueWriter.Write(new Dictionary<string, object?> { ["VeltoSDKError"] = errorJson, ["paymentInfo"] = paymentJson });

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_message_reaches_exactly_its_own_slot_with_the_decoded_value(string handler, string slot, string payload, string args)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();

        receiver.Send(handler, payload);

        // Compares the whole list of calls, so a second call or a call to another slot fails as
        // surely as a wrong argument.
        Assert.Equal([new Call(slot, args)], recorder.Calls);
        Assert.Empty(receiver.Errors);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void With_its_own_slot_empty_a_message_calls_nothing(string handler, string slot, string payload, string args)
    {
        // The rows are shared with the test above and bring args along, but the result expected
        // here does not depend on it.
        Assert.NotNull(args);
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();
        // Must come after FillEverySlot, which would otherwise set the slot again. Listener rows
        // name a method after a dot, so rewardedVideoListener.onRewardedVideoClosed gives
        // rewardedVideoListener, and a name without a dot is used whole.
        Empty(slot.Split('.')[0]);

        receiver.Send(handler, payload);

        Assert.Empty(recorder.Calls);
        // An empty slot is a normal state: the message has to vanish without an error as well as
        // without a call.
        Assert.Empty(receiver.Errors);
    }

    [Fact]
    public void The_table_names_every_handler_and_the_receiver_has_no_other()
    {
        // A handler is recognised by its shape: a public instance method, declared on the class
        // itself, that returns void and takes one string. Any method of that shape counts, so a
        // public helper like it would need a row too. The static setters are left out by the
        // Instance flag.
        var handlers = typeof(VeltoCallbackManager)
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            .Select(m => m.Name)
            .Order(StringComparer.Ordinal);
        // sdkLog is added by hand because it has no slot and so no row. Both sides are sorted the
        // same way, which makes the comparison independent of order but still sensitive to a
        // handler listed twice.
        var table = Rows().Select(r => (string)r[0]).Append("sdkLog").Order(StringComparer.Ordinal);

        Assert.Equal(table, handlers);
    }

    [Fact]
    public void Log_message_writes_its_payload_and_calls_nothing()
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();

        receiver.Send("sdkLog", "native says hi");

        // Looks for the line anywhere in the log, since the host may hold other messages too.
        Assert.Contains("native says hi", receiver.Messages);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void Public_slots_are_declared_with_these_names_in_this_order()
    {
        // The order matters as well as the names, so adding, moving or renaming a public slot
        // means changing this list. The five slots that Empty clears through setter methods do not
        // belong here.
        string[] expected =
        [
        "initSuccessDelegate",
        "initFailedDelegate",
        "showGuidPageViewSuccessDelegate",
        "showRealNameViewSuccessDelegate",
        "showRealNameViewFailedDelegate",
        "realNameUISuccessDelegate",
        "realNameUIFailedDelegate",
        "realNameUIFailedErrorDelegate",
        "linkAccountViewSuccessDelegate",
        "switchAccountSuccessDelegate",
        "userVerifyDelegate",
        "deleteAccountSuccessDelegate",
        "loginSuccessDelegate",
        "loginFailedDelegate",
        "logoutSuccessDelegate",
        "logoutFailedDelegate",
        "loginDeviceSuccessDelegate",
        "loginDeviceFailedDelegate",
        "loginWeChatSuccessDelegate",
        "loginWeChatFailedDelegate",
        "loginMobileSuccessDelegate",
        "loginMobileFailedDelegate",
        "loginUISuccessDelegate",
        "loginUIFailedDelegate",
        "loginEmailSuccessDelegate",
        "loginEmailFailedDelegate",
        "loginVisitorSuccessDelegate",
        "loginVisitorFailedDelegate",
        "autoLoginTouristWithUISuccessDelegate",
        "autoLoginTouristWithUIFailedDelegate",
        "reLoginFlowSuccessDelegate",
        "reLoginFlowFailedDelegate",
        "fetchMobileAuthCodeSuccessDelegate",
        "fetchMobileAuthCodeFailedDelegate",
        "fetchEmailAuthCodeSuccessDelegate",
        "fetchEmailAuthCodeFailedDelegate",
        "resetPasswordWithEmailSuccessDelegate",
        "resetPasswordWithEmailFailedDelegate",
        "verifySessionTokenSuccessDelegate",
        "verifySessionTokenFailedDelegate",
        "createInviteCodeSuccessDelegate",
        "createInviteCodeFailedDelegate",
        "fetchInviteeListSuccessDelegate",
        "fetchInviteeListFailedDelegate",
        "uploadInviteCodeSuccessDelegate",
        "uploadInviteCodeFailedDelegate",
        "linkWithGameCenterSuccessDelegate",
        "linkWithGameCenterFailedDelegate",
        "linkWithFacebookSuccessDelegate",
        "linkWithFacebookFailedDelegate",
        "linkWithWeChatSuccessDelegate",
        "linkWithWeChatFailedDelegate",
        "linkWithEmailSuccessDelegate",
        "linkWithEmailFailedDelegate",
        "linkWithMobileSuccessDelegate",
        "linkWithMobileFailedDelegate",
        "fetchIdCardInfoSuccessDelegate",
        "fetchIdCardInfoFailedDelegate",
        "verifyIdCardSuccessDelegate",
        "verifyIdCardFailedDelegate",
        "fetchPaidAmountSuccessDelegate",
        "fetchPaidAmountFailedDelegate",
        "queryRealnameInfoSuccessDelegate",
        "queryRealnameInfoFailedDelegate",
        "realnameAuthenticationSuccessDelegate",
        "realnameAuthenticationFailedDelegate",
        "fetchPaidAmountMonthlySuccessDelegate",
        "fetchPaidAmountMonthlyFailedDelegate",
        "unconsumedItemUpdatedListenerDelegate",
        "fetchPaymentItemDetailsSuccessDelegate",
        "fetchPaymentItemDetailsFailedDelegate",
        "fetchUnconsumedPurchasedItemSuccessDelegate",
        "fetchUnconsumedPurchasedItemFailedDelegate",
        "fetchAllPurchasedItemSuccessDelegate",
        "fetchAllPurchasedItemFailedDelegate",
        "paymentProcessingWithPaymentInfoDelegate",
        "paymentFailedWithPaymentInfoDelegate",
        "subscriptionItemUpdatedDelegate",
        "restoreSubscriptionSuccessDelegate",
        "restoreSubscriptionFailedDelegate",
        "fetchAllPurchasedSubscriptionItemsSuccessDelegate",
        "rewardedVideoListener",
        "interstitialAdListener",
        "nativeAdListener",
        "pushInitSuccessDelegate",
        "pushInitFailedDelegate",
        "bindAccountsSuccessDelegate",
        "bindAccountsFailedDelegate",
        "fetchRankingSuccessDelegate",
        "fetchRankingFailedDelegate",
        "saveCloudCacheSuccessDelegate",
        "saveCloudCacheFailedDelegate",
        "getCloudCacheSuccessDelegate",
        "getCloudCacheFailedDelegate",
        "getRedeemSuccessDelegate",
        "getRedeemFailDelegate",
        "pushDidClickDelegate",
        "pushReceiveMessageDelegate",
        "appshareSuccessDelegate",
        "appshareFailureDelegate",
        "packageUpdatedSuccessDelegate",
        "finishRequestPermissionDelegate",
        "cancelRequestPermissionDelegate",
        "fetchInviteBonusListSuccessDelegate",
        "fetchInviteBonusListFailureDelegate",
        "acceptInviteBonusSuccessDelegate",
        "acceptInviteBonusFailureDelegate",
        "fetchIPv4InfoSuccessDelegate",
        "fetchIPv4InfoFailureDelegate",
        ];

        // Reflection promises no order of its own, so the fields are sorted by metadata token,
        // which follows their declaration order.
        Assert.Equal(expected, Registry.PublicSlots.OrderBy(f => f.MetadataToken).Select(f => f.Name));
    }

    /// <summary>
    /// Clears one slot by name. The five named cases go through the setter methods of
    /// VeltoCallbackManager, and the rest are public fields reached by reflection.
    /// </summary>
    private static void Empty(string slot)
    {
        switch (slot)
        {
            case "ingameParamsUpdatedListenerDelegate":
                VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(null);
                break;
            case "advertisingIngameParamsUpdatedListenerDelegate":
                VeltoCallbackManager.setAdvertisingIngameParamsUpdatedListenerDelegate(null);
                break;
            case "afDataUpdatedListenerDelegate":
                VeltoCallbackManager.setAFDataUpdatedListenerDelegate(null);
                break;
            case "attDataUpdatedListenerDelegate":
                VeltoCallbackManager.setATTDataUpdatedListenerDelegate(null);
                break;
            case "unreadMessageUpdatedListenerDelegate":
                VeltoCallbackManager.setUnreadMessageUpdatedListenerDelegate(null);
                break;
            default:
                // Single throws when no public slot has the name, so a misspelt slot in the table
                // fails the test and does not pass unnoticed. The first null is the target object,
                // which a static field does not need, and the second is the new value.
                Registry.PublicSlots.Single(f => f.Name == slot).SetValue(null, null);
                break;
        }
    }
}
