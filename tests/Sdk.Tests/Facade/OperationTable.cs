/*
 * Describes the SDK facade's expected behaviour as data, so a test can walk one list instead of
 * holding a method per operation. Each entry pairs a lambda, which calls one facade method with
 * fixed arguments and callbacks, with the native calls, receiver slots and, where given, log lines
 * that call should produce. Building the table runs no facade code: a lambda acts only when a
 * consumer invokes it with a facade and a callback source. The argument matchers and call builders
 * come from the static import of Expect. Arguments in the lambda and in its expected call are
 * written out separately, so changing one means changing the other.
 */
using Bramble.Android;
using VeltoNS;
using static GameShell.Sdk.Tests.Facade.Expect;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>
/// Every facade operation with the native call the SDK contract fixes for it: Java class, method, argument kinds
/// and values in order, the receiver slots filled (in callback parameter order) and the log lines written.
/// Written from the contract tables, not from the facade's code.
/// </summary>
internal static class OperationTable
{
    /// <summary>
    /// Method names listed against this class are the Java ones, and several differ from the
    /// facade's: linkWithGameCenter expects linkGoogle, showRewardVideoAd expects showVideoAd,
    /// saveCloudCache expects saveCloudFile and getGameVersion expects getVersion. Java names are
    /// case-sensitive, so a spelling such as setSubscriptionIntemUpdatedlistener has to stay
    /// exactly as written; tidying it changes the expected call. Overloads without an activation
    /// code still expect that argument as Null in its own position. For example,
    /// loginWithMobile("13800000000", "1234", true, ...) expects phone, code, Null, true, so the
    /// flag stays fourth.
    /// </summary>
    private const string V = "com.velto.VeltoBramblePlugin";
    /// <summary>
    /// Screen calls that go to this class can share receiver slots. showAccountCenter takes four
    /// callbacks and expects the link, delete and switch slots, in that order, before
    /// userVerifyDelegate; the first three are the same slots that showLinkAccountView,
    /// showDeleteAccountView and showSwitchAccountView fill one at a time. Renaming one of those
    /// slots therefore means changing two entries. showArchive passes its dictionary as one JSON
    /// string in insertion order and keeps null values: slot = 1 and name = null become
    /// {"slot":1,"name":null}.
    /// </summary>
    private const string U = "com.ui.core.plugin.UICoreBramblePlugin";
    /// <summary>
    /// Both operations on this class take three callbacks, a success and a failure that receive
    /// text and a second failure that receives a VeltoSDKError, and they expect the same three
    /// realNameUI slots. The Java name matches the facade's only for the recharge call:
    /// callRealNameUI expects realNameStart, while its log lines keep the facade name. The inputs
    /// are false and 0, which must still arrive as explicit arguments and not be left out.
    /// </summary>
    private const string R = "com.sdk.plugin.RealNameBramblePlugin";
    /// <summary>
    /// Used by showLoginUI alone, whose C# signature puts the activation code after the two
    /// callbacks. The callbacks end up in the loginUI slots and are not passed on, so the expected
    /// Java call has a single argument, "ac-ui". These slots are separate from the
    /// loginSuccessDelegate and loginFailedDelegate pair that plain login fills.
    /// </summary>
    private const string L = "com.sdk.engine.LoginBramblePlugin";
    /// <summary>
    /// Appears in two roles within requestPermission: as the component class handed to the array
    /// factory, and as the type constructed once per requested permission. The constructor
    /// arguments are positional, the purpose text first and the Android permission name second, as
    /// in "拍照" followed by "android.permission.CAMERA". Both are strings, so the compiler would not
    /// notice them being swapped; only the expected values here would show it.
    /// </summary>
    private const string Bean = "com.mobile_sdk.core.PermissionPurposeBean";
    /// <summary>
    /// requestPermission needs a Java array whose component type is the bean, and reflection builds
    /// it: newInstance takes the component class and the length, then set takes the array, an index
    /// and an element. The expected calls interleave, with each bean constructed just before it is
    /// stored, and the finished array is passed on last. Two permissions give newInstance with
    /// length 2, construct, set at 0, construct, set at 1, then requestPermission: six calls, or 2n
    /// + 2 for n permissions. Indexes start at 0 and follow the order of the input list.
    /// </summary>
    private const string ArrayClass = "java.lang.reflect.Array";

    /// <summary>
    /// Log lines common to both init overloads, spread after the one line that differs between
    /// them, so each overload expects four lines in all. This field must stay above All: static
    /// field initializers run in textual order, and spreading it while it is still null would throw
    /// during type initialization and make the whole table unusable. The constants above are fixed
    /// at compile time and have no such ordering need.
    /// </summary>
    private static readonly string[] InitTail = ["static VeltoAndroid _init -1", "static VeltoAndroid _init -2", "static VeltoAndroid _init -3"];

    /// <summary>
    /// An empty list is an expectation too: fetchPaidAmount fills two slots but expects no native
    /// call, and initPushSDK expects neither calls nor slots, which is why its callbacks come from
    /// Unstored. Slot names follow the callback parameters, so reordering them changes the
    /// expectation. Some inputs are chosen to expose conversion mistakes: 5,000,000,000 in
    /// saveCloudCache exceeds the int maximum of 2,147,483,647 and would wrap to 705,032,704 if
    /// narrowed. Dictionaries travel in two forms, as a map for addEventGlobalParams and
    /// logPlayerInfo but as JSON text for logCustomEvent and startLinkagePayment, so use the
    /// matching form when adding an entry.
    /// </summary>
    public static readonly IReadOnlyList<OperationCase> All =
    [
        // start-up
        new("init(success, failed)", (s, c) => s.init(c.A<InitSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "init", Null)], ["initSuccessDelegate", "initFailedDelegate"],
            ["static VeltoAndroid init", .. InitTail]),
        new("init(gameContentVersion, success, failed)", (s, c) => s.init("1.0", c.A<InitSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "init", S("1.0"))], ["initSuccessDelegate", "initFailedDelegate"],
            ["static VeltoAndroid init with gameContentVersion", .. InitTail]),

        // real-name screens
        new("showRealNameView", (s, c) => s.showRealNameView(c.A<string>(), c.A<string>()),
            [Static(U, "showRealNameView")], ["showRealNameViewSuccessDelegate", "showRealNameViewFailedDelegate"],
            ["static VeltoAndroid showRealNameView", "static VeltoAndroid _showRealNameView"]),
        new("callRealNameUI", (s, c) => s.callRealNameUI(false, c.A<string>(), c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(R, "realNameStart", B(false))], ["realNameUISuccessDelegate", "realNameUIFailedDelegate", "realNameUIFailedErrorDelegate"],
            ["static VeltoAndroid callRealNameUI", "static VeltoAndroid _callRealNameUI"]),
        new("realNameRecharge", (s, c) => s.realNameRecharge(0, c.A<string>(), c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(R, "realNameRecharge", I(0))], ["realNameUISuccessDelegate", "realNameUIFailedDelegate", "realNameUIFailedErrorDelegate"],
            ["static VeltoAndroid realNameRecharge", "static VeltoAndroid _realNameRecharge"]),

        // accounts and login
        new("login", (s, c) => s.login(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "login")], ["loginSuccessDelegate", "loginFailedDelegate"]),
        new("logout", (s, c) => s.logout(c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "logout")], ["logoutSuccessDelegate", "logoutFailedDelegate"]),
        new("loginWithDevice(success, failed)", (s, c) => s.loginWithDevice(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithDevice", Null)], ["loginDeviceSuccessDelegate", "loginDeviceFailedDelegate"]),
        new("loginWithDevice(activeCode, success, failed)", (s, c) => s.loginWithDevice("ac-device", c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithDevice", S("ac-device"))], ["loginDeviceSuccessDelegate", "loginDeviceFailedDelegate"]),
        new("loginWithWeChat(success, failed)", (s, c) => s.loginWithWeChat(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithWeChat", Null)], ["loginWeChatSuccessDelegate", "loginWeChatFailedDelegate"]),
        new("loginWithWeChat(activeCode, success, failed)", (s, c) => s.loginWithWeChat("ac-wechat", c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithWeChat", S("ac-wechat"))], ["loginWeChatSuccessDelegate", "loginWeChatFailedDelegate"]),
        new("loginWithVisitor(success, failed)", (s, c) => s.loginWithVisitor(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithVisitor", Null)], ["loginVisitorSuccessDelegate", "loginVisitorFailedDelegate"]),
        new("loginWithVisitor(activeCode, success, failed)", (s, c) => s.loginWithVisitor("ac-visitor", c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithVisitor", S("ac-visitor"))], ["loginVisitorSuccessDelegate", "loginVisitorFailedDelegate"]),
        new("fetchMobileAuthCode", (s, c) => s.fetchMobileAuthCode("13800000000", c.A<FetchSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchMobileAuthCode", S("13800000000"))], ["fetchMobileAuthCodeSuccessDelegate", "fetchMobileAuthCodeFailedDelegate"]),
        new("loginWithMobile(phoneNumber, code, isOneKeyLogin, ...)", (s, c) => s.loginWithMobile("13800000000", "1234", true, c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithMobile", S("13800000000"), S("1234"), Null, B(true))], ["loginMobileSuccessDelegate", "loginMobileFailedDelegate"]),
        new("loginWithMobile(phoneNumber, code, activeCode, isOneKeyLogin, ...)", (s, c) => s.loginWithMobile("13900000000", "5678", "ac-mobile", false, c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithMobile", S("13900000000"), S("5678"), S("ac-mobile"), B(false))], ["loginMobileSuccessDelegate", "loginMobileFailedDelegate"]),
        new("fetchEmailAuthCode", (s, c) => s.fetchEmailAuthCode("a@b.cn", c.A<FetchSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchEmailAuthCode", S("a@b.cn"))], ["fetchEmailAuthCodeSuccessDelegate", "fetchEmailAuthCodeFailedDelegate"]),
        new("loginWithEmail(email, password, code, ...)", (s, c) => s.loginWithEmail("a@b.cn", "pw", "c1", c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithEmail", S("a@b.cn"), S("pw"), S("c1"), Null)], ["loginEmailSuccessDelegate", "loginEmailFailedDelegate"]),
        new("loginWithEmail(email, password, code, activeCode, ...)", (s, c) => s.loginWithEmail("a@b.cn", "pw", "c1", "ac-email", c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "loginWithEmail", S("a@b.cn"), S("pw"), S("c1"), S("ac-email"))], ["loginEmailSuccessDelegate", "loginEmailFailedDelegate"]),
        new("resetPasswordWithEmail", (s, c) => s.resetPasswordWithEmail("a@b.cn", null, "c2", c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "resetPasswordWithEmail", S("a@b.cn"), Null, S("c2"))], ["resetPasswordWithEmailSuccessDelegate", "resetPasswordWithEmailFailedDelegate"]),
        new("showLoginUI", (s, c) => s.showLoginUI(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>(), "ac-ui"),
            [Static(L, "showLoginUI", S("ac-ui"))], ["loginUISuccessDelegate", "loginUIFailedDelegate"]),
        new("autoLoginTouristWithUI", (s, c) => s.autoLoginTouristWithUI(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(U, "autoLoginTouristWithUI")], ["autoLoginTouristWithUISuccessDelegate", "autoLoginTouristWithUIFailedDelegate"]),
        new("currentAccessToken", (s, _) => s.currentAccessToken(),
            [Static(V, "currentAccessToken")], [], [ReturnedTextMasked]),
        new("verifySessionToken", (s, c) => s.verifySessionToken("tok", c.A<VerifySuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "verifySessionToken", S("tok"))], ["verifySessionTokenSuccessDelegate", "verifySessionTokenFailedDelegate"]),
        new("reLoginFlow", (s, c) => s.reLoginFlow(c.A<LoginSuccessResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "reLoginFlow")], ["reLoginFlowSuccessDelegate", "reLoginFlowFailedDelegate"]),

        // invitation codes
        new("createInviteCode", (s, c) => s.createInviteCode(c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "createInviteCode")], ["createInviteCodeSuccessDelegate", "createInviteCodeFailedDelegate"]),
        new("fetchInviteeList", (s, c) => s.fetchInviteeList(c.A<List<object?>?>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchInviteeList")], ["fetchInviteeListSuccessDelegate", "fetchInviteeListFailedDelegate"]),
        new("uploadInviteCode", (s, c) => s.uploadInviteCode("INV-1", c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "uploadInviteCode", S("INV-1"))], ["uploadInviteCodeSuccessDelegate", "uploadInviteCodeFailedDelegate"]),

        // prevention and real-name data
        new("openPrevention", (s, _) => s.openPrevention(), [Static(V, "openPrevention")], []),
        new("getTotalOnlineTime", (s, _) => s.getTotalOnlineTime(), [Static(V, "getTotalOnlineTime")], []),
        new("fetchIdCardInfo", (s, c) => s.fetchIdCardInfo(c.A<VeltoSDKIdCardInfo?>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchIdCardInfo")], ["fetchIdCardInfoSuccessDelegate", "fetchIdCardInfoFailedDelegate"]),
        new("verifyIdCard", (s, c) => s.verifyIdCard("张三", "110101199001011234", c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "verifyIdCard", S("张三"), S("110101199001011234"))], ["verifyIdCardSuccessDelegate", "verifyIdCardFailedDelegate"]),
        new("fetchPaidAmount", (s, c) => s.fetchPaidAmount(c.A<string>(), c.A<VeltoSDKError?>()),
            [], ["fetchPaidAmountSuccessDelegate", "fetchPaidAmountFailedDelegate"]),
        new("openRealnamePrevention", (s, _) => s.openRealnamePrevention(), [Static(V, "openRealnamePrevention")], []),
        new("getPreventionTotalOnlineTime", (s, _) => s.getPreventionTotalOnlineTime(), [Static(V, "getPreventionTotalOnlineTime")], []),
        new("getRealnameHeartBeat", (s, _) => s.getRealnameHeartBeat(), [Static(V, "getRealnameHeartBeat")], []),
        new("queryRealnameInfo", (s, c) => s.queryRealnameInfo(c.A<VeltoSDKRealnameInfo?>(), c.A<VeltoSDKError?>()),
            [Static(V, "queryRealnameInfo")], ["queryRealnameInfoSuccessDelegate", "queryRealnameInfoFailedDelegate"]),
        new("realnameAuthentication", (s, c) => s.realnameAuthentication("李四", null, c.A<VeltoSDKRealnameInfo?>(), c.A<VeltoSDKError?>()),
            [Static(V, "realnameAuthentication", S("李四"), Null)], ["realnameAuthenticationSuccessDelegate", "realnameAuthenticationFailedDelegate"]),
        new("fetchPaidAmountMonthly", (s, c) => s.fetchPaidAmountMonthly(100, c.A<VeltoSDKRealnamePaidAmountInfo?>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchPaidAmountMonthly", I(100))], ["fetchPaidAmountMonthlySuccessDelegate", "fetchPaidAmountMonthlyFailedDelegate"]),

        // account links
        new("linkWithGameCenter", (s, c) => s.linkWithGameCenter(c.A<VeltoSDKLinkWithGameCenterResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "linkGoogle")], ["linkWithGameCenterSuccessDelegate", "linkWithGameCenterFailedDelegate"]),
        new("linkWithFacebook", (s, c) => s.linkWithFacebook(c.A<VeltoSDKLinkWithFacebookResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "linkFacebook")], ["linkWithFacebookSuccessDelegate", "linkWithFacebookFailedDelegate"]),
        new("linkWithWeChat", (s, c) => s.linkWithWeChat(c.A<VeltoSDKLinkWithWeChatResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "linkWeChat")], ["linkWithWeChatSuccessDelegate", "linkWithWeChatFailedDelegate"]),
        new("linkWithEmail", (s, c) => s.linkWithEmail("l@b.cn", "pw2", "c3", c.A<VeltoSDKLinkWithEmailResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "linkEmail", S("l@b.cn"), S("pw2"), S("c3"))], ["linkWithEmailSuccessDelegate", "linkWithEmailFailedDelegate"]),
        new("linkWithMobile", (s, c) => s.linkWithMobile("13700000000", "c4", c.A<VeltoSDKLinkWithMobileResult>(), c.A<VeltoSDKError?>()),
            [Static(V, "linkMobile", S("13700000000"), S("c4"))], ["linkWithMobileSuccessDelegate", "linkWithMobileFailedDelegate"]),

        // payments
        new("setUnconsumedItemUpdatedListener", (s, c) => s.setUnconsumedItemUpdatedListener(c.A<List<VeltoSDKPurchasedItem>>()),
            [Static(V, "setUnconsumedItemUpdatedListener")], ["unconsumedItemUpdatedListenerDelegate"]),
        new("fetchPaymentItemDetails", (s, c) => s.fetchPaymentItemDetails(c.A<List<VeltoSDKPaymentItemDetails>>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchPaymentItemDetails")], ["fetchPaymentItemDetailsSuccessDelegate", "fetchPaymentItemDetailsFailedDelegate"]),
        new("fetchUnconsumedPurchasedItems", (s, c) => s.fetchUnconsumedPurchasedItems(c.A<List<VeltoSDKPurchasedItem>>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchUnconsumedPurchasedItems")], ["fetchUnconsumedPurchasedItemSuccessDelegate", "fetchUnconsumedPurchasedItemFailedDelegate"]),
        new("fetchAllPurchasedItems", (s, c) => s.fetchAllPurchasedItems(c.A<List<VeltoSDKPurchasedItem>>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchAllPurchasedItems")], ["fetchAllPurchasedItemSuccessDelegate", "fetchAllPurchasedItemFailedDelegate"]),
        new("consumePurchase", (s, _) => s.consumePurchase("SDK-ORDER-1"), [Static(V, "consumePurchase", S("SDK-ORDER-1"))], []),
        new("startPayment", (s, c) => s.startPayment(new VeltoSDKStartPaymentInfo("item.gems", null, "hero", "c9", "s1", "1"), c.A<VeltoSDKPaymentInfo?>(), c.A<VeltoSDKPaymentInfo, VeltoSDKError>()),
            [Static(V, "startPayment", S("item.gems"), Null, S("hero"), S("c9"), S("s1"), S("1"))],
            ["paymentProcessingWithPaymentInfoDelegate", "paymentFailedWithPaymentInfoDelegate"]),
        new("startLinkagePayment", (s, _) => s.startLinkagePayment(new Dictionary<string, string> { ["k"] = "v" }),
            [Static(V, "startLinkagePayment", S("{\"k\":\"v\"}"))], []),
        new("setSubscriptionItemUpdatedListener", (s, c) => s.setSubscriptionItemUpdatedListener(c.A<List<VeltoSDKSubscriptionItem>>()),
            [Static(V, "setSubscriptionIntemUpdatedlistener")], ["subscriptionItemUpdatedDelegate"]),
        new("restoreSubscription", (s, c) => s.restoreSubscription(c.A(), c.A<VeltoSDKError?>()),
            [Static(V, "restoreSubscription")], ["restoreSubscriptionSuccessDelegate", "restoreSubscriptionFailedDelegate"]),
        new("fetchAllPurchasedSubscriptionItems", (s, c) => s.fetchAllPurchasedSubscriptionItems(c.A<List<VeltoSDKSubscriptionItem>>()),
            [Static(V, "fetchAllPurchasedSubscriptionItems")], ["fetchAllPurchasedSubscriptionItemsSuccessDelegate"]),

        // advertisements
        new("hasSmartAd", (s, _) => s.hasSmartAd("smart"), [Static(V, "hasSmartAd", S("smart"))], []),
        new("showSmartAd", (s, _) => s.showSmartAd("smart"), [Static(V, "showSmartAd", S("smart"))], []),
        new("setRewardedVideoListener", (s, c) => s.setRewardedVideoListener(c.Rewarded()), [], ["rewardedVideoListener"]),
        new("hasRewardedVideo", (s, _) => s.hasRewardedVideo("reward"), [Static(V, "hasRewardedVideo", S("reward"))], []),
        new("showRewardVideoAd", (s, _) => s.showRewardVideoAd("entry"), [Static(V, "showVideoAd", S("entry"))], []),
        new("setInterstitialAdListener", (s, c) => s.setInterstitialAdListener(c.Interstitial()), [], ["interstitialAdListener"]),
        new("hasInterstitial", (s, _) => s.hasInterstitial("inter"), [Static(V, "hasInterstitial", S("inter"))], []),
        new("showInterstitialAd", (s, _) => s.showInterstitialAd(null), [Static(V, "showInterstitialAd", Null)], []),
        new("showBanner", (s, _) => s.showBanner(BannerADPosition.topCenter), [Static(V, "showBanner", I(1))], []),
        new("dismissBanner", (s, _) => s.dismissBanner(), [Static(V, "dismissBanner")], []),
        new("setNativeAdListener", (s, c) => s.setNativeAdListener(c.Native()), [], ["nativeAdListener"]),
        new("hasNativeAd", (s, _) => s.hasNativeAd("native"), [Static(V, "hasNativeAd", S("native"))], []),
        new("showNativeAdFixed", (s, _) => s.showNativeAdFixed("entry", SDKNavtiveAdPosition.bottomCenter, 12.5f),
            [Static(V, "showNativeAdFixed", S("entry"), I(0), F(12.5f))], []),
        new("closeNativeAd", (s, _) => s.closeNativeAd("native"), [Static(V, "closeNativeAd", S("native"))], []),

        // analytics
        new("logPlayerInfo(5)", (s, _) => s.logPlayerInfo("hero", "c1", 7, "server", "s1"),
            [Static(V, "logPlayerInfo", S("hero"), S("c1"), I(7), S("server"), S("s1"))], []),
        new("logPlayerInfo(6)", (s, _) => s.logPlayerInfo("hero", "c1", 7, "server", "s1", new Dictionary<string, string> { ["vip"] = "3" }),
            [Static(V, "logPlayerInfo", S("hero"), S("c1"), I(7), S("server"), S("s1"), Map(("vip", "3")))], [],
            ["static logPlayerInfo data not null"]),
        new("addEventGlobalParams", (s, _) => s.addEventGlobalParams(new Dictionary<string, string> { ["a"] = "1", ["b"] = "" }),
            [Static(V, "setEventGlobalParams", Map(("a", "1"), ("b", "")))], [],
            ["static addEventGlobalParams data not null"]),
        new("logCustomEvent", (s, _) => s.logCustomEvent("evt", new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x", ["c"] = true }),
            [Static(V, "logCustomEvent", S("evt"), S("{\"a\":1,\"b\":\"x\",\"c\":true}"))], []),
        new("logCustomAFEvent", (s, _) => s.logCustomAFEvent("af_evt", null),
            [Static(V, "logCustomAFEvent", S("af_evt"), S(""))], []),
        new("logStartLevel", (s, _) => s.logStartLevel("L1"), [Static(V, "logStartLevel", S("L1"))], []),
        new("logFinishLevel", (s, _) => s.logFinishLevel("L2"), [Static(V, "logFinishLevel", S("L2"))], []),
        new("logUnlockLevel", (s, _) => s.logUnlockLevel("L3"), [Static(V, "logUnlockLevel", S("L3"))], []),
        new("logSkipLevel", (s, _) => s.logSkipLevel("L4"), [Static(V, "logSkipLevel", S("L4"))], []),
        new("logSkinUsed", (s, _) => s.logSkinUsed("skin"), [Static(V, "logSkinUsed", S("skin"))], []),
        new("logAdEntrancePresent", (s, _) => s.logAdEntrancePresent("shop"), [Static(V, "logAdEntrancePresent", S("shop"))], []),
        new("testLog", (s, _) => s.testLog("x"), [Static(V, "logCustomEvent", S("x"), S(""))], []),

        // pushed-data listeners
        new("setIngameParamsUpdatedListener", (s, c) => s.setIngameParamsUpdatedListener(c.A<IReadOnlyDictionary<string, string?>>()),
            [Static(V, "getInGameOnlineParams")], ["ingameParamsUpdatedListenerDelegate"], ["set ingame params listener"]),
        new("setAdvertisingIngameParamsUpdatedListener", (s, c) => s.setAdvertisingIngameParamsUpdatedListener(c.A<IReadOnlyDictionary<string, string?>>()),
            [], ["advertisingIngameParamsUpdatedListenerDelegate"], ["set ad ingame params listener"]),
        new("setAFDataUpdatedListener", (s, c) => s.setAFDataUpdatedListener(c.A<IReadOnlyDictionary<string, string>>()),
            [Static(V, "getAFInstallConversionData")], ["afDataUpdatedListenerDelegate"], ["set af data listener"]),
        new("setATTDataUpdatedListener", (s, c) => s.setATTDataUpdatedListener(c.A<IReadOnlyDictionary<string, object?>>()),
            [Static(V, "getAttInstallConversionData")], ["attDataUpdatedListenerDelegate"], ["set att data listener"]),

        // links
        new("openJoinChatGroup", (s, _) => s.openJoinChatGroup(), [Static(V, "openJoinChatGroup")], []),
        new("openJoinWhatsappChatting", (s, _) => s.openJoinWhatsappChatting(), [Static(V, "openJoinWhatsappChatting")], []),
        new("openRatingView", (s, _) => s.openRatingView(), [Static(V, "openRatingView")], []),
        new("openRate()", (s, _) => s.openRate(), [Static(V, "openRating")], []),
        new("openRate(shop)", (s, _) => s.openRate("googleplay"), [Static(V, "openRating", S("googleplay"))], []),

        new("setOnPushInitCallback", (s, c) => s.setOnPushInitCallback(c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "setOnPushInitCallback")], ["pushInitSuccessDelegate", "pushInitFailedDelegate"]),
        new("bindAccounts", (s, c) => s.bindAccounts(new Dictionary<int, string> { [3] = "facebook-name" }, c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "bindAccounts", IntMap((3, "facebook-name")))], ["bindAccountsSuccessDelegate", "bindAccountsFailedDelegate"],
            ["static bindAccounts data not null"]),
        new("addLocalNotification", (s, _) => s.addLocalNotification(new VeltoSDKLocalMsg("t", "c", "2026-12-24", "8", "30")),
            [Static(V, "addLocalNotification", S("t"), S("c"), S("2026-12-24"), S("8"), S("30"))], []),

        // device facts
        new("getAppDistributor", (s, _) => s.getAppDistributor(), [Static(V, "getAppDistributor")], []),
        new("getPuid", (s, _) => s.getPuid(), [Static(V, "getPuid")], []),
        new("getRegion", (s, _) => s.getRegion(), [Static(V, "getRegion")], []),
        new("getPackageVersionCode", (s, _) => s.getPackageVersionCode(), [Static(V, "getVersionCode")], []),
        new("getCgi", (s, _) => s.getCgi(), [Static(V, "getCgi")], []),
        new("getGameVersion", (s, _) => s.getGameVersion(), [Static(V, "getVersion")], []),
        new("getTimeStamp", (s, _) => s.getTimeStamp(), [Static(V, "getTimeStamp")], []),
        new("launchCustomer", (s, _) => s.launchCustomer(), [Static(V, "launchCustomer")], []),
        new("launchCustomerWithTransitPage", (s, _) => s.launchCustomerWithTransitPage("faq", "a@b.cn"),
            [Static(V, "launchCustomerWithTransitPage", S("faq"), S("a@b.cn"))], []),
        new("setCustomerUnreadMessageListener", (s, c) => s.setCustomerUnreadMessageListener(c.A<IReadOnlyDictionary<string, int>>()),
            [Static(V, "setCustomerUnreadMessageListener")], ["unreadMessageUpdatedListenerDelegate"], ["set unread message updated listener"]),
        new("isUserNotificationEnable", (s, _) => s.isUserNotificationEnable(), [Static(V, "isUserNotificationEnable")], []),
        new("openSystemNotificationSetting", (s, _) => s.openSystemNotificationSetting(), [Static(V, "openSystemNotificationSetting")], []),

        // ranking, cloud save, redeem
        new("fetchRanking", (s, c) => s.fetchRanking("u1", 2, 20, c.A<VeltoSDKRanking?>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchRanking", S("u1"), I(2), I(20))], ["fetchRankingSuccessDelegate", "fetchRankingFailedDelegate"]),
        new("saveCloudCache", (s, c) => s.saveCloudCache("u1", 5_000_000_000L, "save-data", c.A(), c.A<VeltoSDKError?>()),
            [Static(V, "saveCloudFile", S("u1"), Lg(5_000_000_000L), S("save-data"))], ["saveCloudCacheSuccessDelegate", "saveCloudCacheFailedDelegate"]),
        new("getCloudCache", (s, c) => s.getCloudCache("u1", c.A<VeltoSDKCloudCache?>(), c.A<VeltoSDKError?>()),
            [Static(V, "getCloudFile", S("u1"))], ["getCloudCacheSuccessDelegate", "getCloudCacheFailedDelegate"]),
        new("getRedeem", (s, c) => s.getRedeem("REDEEM", c.A<string>(), c.A<VeltoSDKError?>()),
            [Static(V, "getRedeemData", S("REDEEM"))], ["getRedeemSuccessDelegate", "getRedeemFailDelegate"]),

        new("showGuidPageView", (s, c) => s.showGuidPageView(c.A<string>()),
            [Static(U, "showGuidPageView")], ["showGuidPageViewSuccessDelegate"], ["static VeltoAndroid showGuidPageView"]),

        // account screens
        new("showLinkAccountView", (s, c) => s.showLinkAccountView(c.A()), [Static(U, "showLinkAccountView")], ["linkAccountViewSuccessDelegate"]),
        new("showSwitchAccountView", (s, c) => s.showSwitchAccountView(c.A<VeltoSdkAccessToken?>()), [Static(U, "showSwitchAccountView")], ["switchAccountSuccessDelegate"]),
        new("showDeleteAccountView", (s, c) => s.showDeleteAccountView(c.A()), [Static(U, "showDeleteAccountView")], ["deleteAccountSuccessDelegate"]),
        new("getActivateCode", (s, _) => s.getActivateCode(), [Static(V, "getActivateCode")], []),

        // push
        new("initPushSDK", (s, c) => s.initPushSDK("cgi", "appid", "secret", true, "host", "path", c.Unstored<string>(), c.Unstored<string>()), [], []),
        new("setPushAlias", (s, _) => s.setPushAlias("alias"), [Static(V, "setAlias", S("alias"))], []),
        new("getAppSignMD5", (s, _) => s.getAppSignMD5(), [Static(V, "getAppSignMD5")], []),
        new("getAppSignSHA1", (s, _) => s.getAppSignSHA1(), [Static(V, "getAppSignSHA1")], []),
        new("getAppSignSHA256", (s, _) => s.getAppSignSHA256(), [Static(V, "getAppSignSHA256")], []),
        new("setPackageUpdatedListener", (s, c) => s.setPackageUpdatedListener(c.A()), [], ["packageUpdatedSuccessDelegate"]),

        new("showAccountCenter", (s, c) => s.showAccountCenter(c.A(), c.A(), c.A<VeltoSdkAccessToken?>(), c.A<string>()),
            [Static(U, "showAccountCenter")],
            ["linkAccountViewSuccessDelegate", "deleteAccountSuccessDelegate", "switchAccountSuccessDelegate", "userVerifyDelegate"],
            ["static VeltoAndroid showAccountCenter"]),
        new("showArchive", (s, _) => s.showArchive(new Dictionary<string, object?> { ["slot"] = 1, ["name"] = null }),
            [Static(U, "showArchive", S("{\"slot\":1,\"name\":null}"))], [], ["static VeltoAndroid showArchive"]),
        new("isAccountOnlyTourist", (s, _) => s.isAccountOnlyTourist(),
            [Static(U, "isAccountOnlyTourist")], [], ["static VeltoAndroid isAccountOnlyTourist"]),
        new("showLinkedAfterPurchaseView", (s, _) => s.showLinkedAfterPurchaseView(), [Static(U, "showLinkedAfterPurchaseView")], []),

        new("setLanguage", (s, _) => s.setLanguage("zh-CN"), [Static(V, "setLanguage", S("zh-CN"))], []),
        new("openNoticeDialog", (s, _) => s.openNoticeDialog(), [Static(V, "openNoticeDialog")], []),
        new("requestPermission", (s, c) => s.requestPermission(
                [new VeltoPermissionsInfo("拍照", "android.permission.CAMERA"), new VeltoPermissionsInfo("存储", "android.permission.WRITE_EXTERNAL_STORAGE")],
                c.A(), c.A()),
            [
                Static(ArrayClass, "newInstance", ClassOf(Bean), I(2)),
                New(Bean, S("拍照"), S("android.permission.CAMERA")),
                Static(ArrayClass, "set", AnyObject, I(0), AnyObject),
                New(Bean, S("存储"), S("android.permission.WRITE_EXTERNAL_STORAGE")),
                Static(ArrayClass, "set", AnyObject, I(1), AnyObject),
                Static(V, "requestPermission", AnyObject),
            ],
            ["finishRequestPermissionDelegate", "cancelRequestPermissionDelegate"]),
        new("getCpParams", (s, _) => s.getCpParams(), [Static(V, "getCpParams")], []),

        // sharing and campaigns
        new("openShareToWechat", (s, c) => s.openShareToWechat("entrance",
                new VeltoWechatSharedData(VeltoAppSharedCampaignType.share, "t", "d", "th", VeltoAppSharedScene.Timeline, VeltoAppSharedMediaType.Image, null),
                c.A(), c.A<VeltoSDKError?>()),
            [Static(V, "openShareToWeChat", S("entrance"), S(
                "{\"campaignType\":0,\"title\":\"t\",\"description\":\"d\",\"thumbData\":\"th\",\"mediaType\":1,\"shareScene\":1,"
                + "\"mediaObject\":{\"webPageUrl\":\"\",\"originId\":\"\",\"path\":\"\",\"imageData\":\"\",\"imageFilePath\":\"\"}}"))],
            ["appshareSuccessDelegate", "appshareFailureDelegate"]),
        new("openShareToQQ", (s, c) => s.openShareToQQ("entrance", null, c.A(), c.A<VeltoSDKError?>()),
            [Static(V, "openShareToQQ", S("entrance"), S(""))], ["appshareSuccessDelegate", "appshareFailureDelegate"]),
        new("getSharedCampaignInfo", (s, _) => s.getSharedCampaignInfo(), [Static(V, "getSharedCampaignInfo")], []),
        new("getInvitedCampaignInfo", (s, _) => s.getInvitedCampaignInfo(), [Static(V, "getInvitedCampaignInfo")], []),
        new("getSDKInfo", (s, _) => s.getSDKInfo(), [Static(V, "getSDKInfoByJson")], []),
        new("fetchInviteBonusList", (s, c) => s.fetchInviteBonusList(c.A<List<VeltoInviteBonusCategory>>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchInviteBonusList")], ["fetchInviteBonusListSuccessDelegate", "fetchInviteBonusListFailureDelegate"]),
        new("acceptInviteBonus", (s, c) => s.acceptInviteBonus("invite-1", "pkey-1", c.A(), c.A<VeltoSDKError?>()),
            [Static(V, "acceptInviteBonus", S("invite-1"), S("pkey-1"))], ["acceptInviteBonusSuccessDelegate", "acceptInviteBonusFailureDelegate"]),
        new("fetchIPv4Info", (s, c) => s.fetchIPv4Info(c.A<VeltoIPv4Info?>(), c.A<VeltoSDKError?>()),
            [Static(V, "fetchIPv4Info")], ["fetchIPv4InfoSuccessDelegate", "fetchIPv4InfoFailureDelegate"]),
    ];
}
