namespace VeltoNS;

// The callback registry: class-level slots, one per kind of result, in their fixed order. The facade writes
// them before each native call; handlers only read them. Nothing here is ever cleared.
#pragma warning disable CA2211 // The slots are assigned directly by the facade and the game's code.
public sealed partial class VeltoCallbackManager
{
    /// <summary>Callback slot <c>initSuccessDelegate</c>.</summary>
    public static Action<InitSuccessResult>? initSuccessDelegate;

    /// <summary>Callback slot <c>initFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? initFailedDelegate;

    /// <summary>Callback slot <c>showGuidPageViewSuccessDelegate</c>.</summary>
    public static Action<string>? showGuidPageViewSuccessDelegate;

    /// <summary>Callback slot <c>showRealNameViewSuccessDelegate</c>.</summary>
    public static Action<string>? showRealNameViewSuccessDelegate;

    /// <summary>Callback slot <c>showRealNameViewFailedDelegate</c>.</summary>
    public static Action<string>? showRealNameViewFailedDelegate;

    /// <summary>Callback slot <c>realNameUISuccessDelegate</c>.</summary>
    public static Action<string>? realNameUISuccessDelegate;

    /// <summary>Callback slot <c>realNameUIFailedDelegate</c>.</summary>
    public static Action<string>? realNameUIFailedDelegate;

    /// <summary>Callback slot <c>realNameUIFailedErrorDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? realNameUIFailedErrorDelegate;

    /// <summary>Callback slot <c>linkAccountViewSuccessDelegate</c>.</summary>
    public static Action? linkAccountViewSuccessDelegate;

    /// <summary>Callback slot <c>switchAccountSuccessDelegate</c>.</summary>
    public static Action<VeltoSdkAccessToken?>? switchAccountSuccessDelegate;

    /// <summary>Callback slot <c>userVerifyDelegate</c>.</summary>
    public static Action<string>? userVerifyDelegate;

    /// <summary>Callback slot <c>deleteAccountSuccessDelegate</c>.</summary>
    public static Action? deleteAccountSuccessDelegate;

    /// <summary>Callback slot <c>loginSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginSuccessDelegate;

    /// <summary>Callback slot <c>loginFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginFailedDelegate;

    /// <summary>Callback slot <c>logoutSuccessDelegate</c>.</summary>
    public static Action<string>? logoutSuccessDelegate;

    /// <summary>Callback slot <c>logoutFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? logoutFailedDelegate;

    /// <summary>Callback slot <c>loginDeviceSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginDeviceSuccessDelegate;

    /// <summary>Callback slot <c>loginDeviceFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginDeviceFailedDelegate;

    /// <summary>Callback slot <c>loginWeChatSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginWeChatSuccessDelegate;

    /// <summary>Callback slot <c>loginWeChatFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginWeChatFailedDelegate;

    /// <summary>Callback slot <c>loginMobileSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginMobileSuccessDelegate;

    /// <summary>Callback slot <c>loginMobileFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginMobileFailedDelegate;

    /// <summary>Callback slot <c>loginUISuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginUISuccessDelegate;

    /// <summary>Callback slot <c>loginUIFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginUIFailedDelegate;

    /// <summary>Callback slot <c>loginEmailSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginEmailSuccessDelegate;

    /// <summary>Callback slot <c>loginEmailFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginEmailFailedDelegate;

    /// <summary>Callback slot <c>loginVisitorSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? loginVisitorSuccessDelegate;

    /// <summary>Callback slot <c>loginVisitorFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? loginVisitorFailedDelegate;

    /// <summary>Callback slot <c>autoLoginTouristWithUISuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? autoLoginTouristWithUISuccessDelegate;

    /// <summary>Callback slot <c>autoLoginTouristWithUIFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? autoLoginTouristWithUIFailedDelegate;

    /// <summary>Callback slot <c>reLoginFlowSuccessDelegate</c>.</summary>
    public static Action<LoginSuccessResult>? reLoginFlowSuccessDelegate;

    /// <summary>Callback slot <c>reLoginFlowFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? reLoginFlowFailedDelegate;

    /// <summary>Callback slot <c>fetchMobileAuthCodeSuccessDelegate</c>.</summary>
    public static Action<FetchSuccessResult>? fetchMobileAuthCodeSuccessDelegate;

    /// <summary>Callback slot <c>fetchMobileAuthCodeFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchMobileAuthCodeFailedDelegate;

    /// <summary>Callback slot <c>fetchEmailAuthCodeSuccessDelegate</c>.</summary>
    public static Action<FetchSuccessResult>? fetchEmailAuthCodeSuccessDelegate;

    /// <summary>Callback slot <c>fetchEmailAuthCodeFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchEmailAuthCodeFailedDelegate;

    /// <summary>Callback slot <c>resetPasswordWithEmailSuccessDelegate</c>.</summary>
    public static Action<string>? resetPasswordWithEmailSuccessDelegate;

    /// <summary>Callback slot <c>resetPasswordWithEmailFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? resetPasswordWithEmailFailedDelegate;

    /// <summary>Callback slot <c>verifySessionTokenSuccessDelegate</c>.</summary>
    public static Action<VerifySuccessResult>? verifySessionTokenSuccessDelegate;

    /// <summary>Callback slot <c>verifySessionTokenFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? verifySessionTokenFailedDelegate;

    /// <summary>Callback slot <c>createInviteCodeSuccessDelegate</c>.</summary>
    public static Action<string>? createInviteCodeSuccessDelegate;

    /// <summary>Callback slot <c>createInviteCodeFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? createInviteCodeFailedDelegate;

    /// <summary>Callback slot <c>fetchInviteeListSuccessDelegate</c>.</summary>
    public static Action<List<object?>?>? fetchInviteeListSuccessDelegate;

    /// <summary>Callback slot <c>fetchInviteeListFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchInviteeListFailedDelegate;

    /// <summary>Callback slot <c>uploadInviteCodeSuccessDelegate</c>.</summary>
    public static Action<string>? uploadInviteCodeSuccessDelegate;

    /// <summary>Callback slot <c>uploadInviteCodeFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? uploadInviteCodeFailedDelegate;

    /// <summary>Callback slot <c>linkWithGameCenterSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKLinkWithGameCenterResult>? linkWithGameCenterSuccessDelegate;

    /// <summary>Callback slot <c>linkWithGameCenterFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? linkWithGameCenterFailedDelegate;

    /// <summary>Callback slot <c>linkWithFacebookSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKLinkWithFacebookResult>? linkWithFacebookSuccessDelegate;

    /// <summary>Callback slot <c>linkWithFacebookFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? linkWithFacebookFailedDelegate;

    /// <summary>Callback slot <c>linkWithWeChatSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKLinkWithWeChatResult>? linkWithWeChatSuccessDelegate;

    /// <summary>Callback slot <c>linkWithWeChatFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? linkWithWeChatFailedDelegate;

    /// <summary>Callback slot <c>linkWithEmailSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKLinkWithEmailResult>? linkWithEmailSuccessDelegate;

    /// <summary>Callback slot <c>linkWithEmailFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? linkWithEmailFailedDelegate;

    /// <summary>Callback slot <c>linkWithMobileSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKLinkWithMobileResult>? linkWithMobileSuccessDelegate;

    /// <summary>Callback slot <c>linkWithMobileFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? linkWithMobileFailedDelegate;

    /// <summary>Callback slot <c>fetchIdCardInfoSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKIdCardInfo?>? fetchIdCardInfoSuccessDelegate;

    /// <summary>Callback slot <c>fetchIdCardInfoFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchIdCardInfoFailedDelegate;

    /// <summary>Callback slot <c>verifyIdCardSuccessDelegate</c>.</summary>
    public static Action<string>? verifyIdCardSuccessDelegate;

    /// <summary>Callback slot <c>verifyIdCardFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? verifyIdCardFailedDelegate;

    /// <summary>Callback slot <c>fetchPaidAmountSuccessDelegate</c>.</summary>
    public static Action<string>? fetchPaidAmountSuccessDelegate;

    /// <summary>Callback slot <c>fetchPaidAmountFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchPaidAmountFailedDelegate;

    /// <summary>Callback slot <c>queryRealnameInfoSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKRealnameInfo?>? queryRealnameInfoSuccessDelegate;

    /// <summary>Callback slot <c>queryRealnameInfoFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? queryRealnameInfoFailedDelegate;

    /// <summary>Callback slot <c>realnameAuthenticationSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKRealnameInfo?>? realnameAuthenticationSuccessDelegate;

    /// <summary>Callback slot <c>realnameAuthenticationFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? realnameAuthenticationFailedDelegate;

    /// <summary>Callback slot <c>fetchPaidAmountMonthlySuccessDelegate</c>.</summary>
    public static Action<VeltoSDKRealnamePaidAmountInfo?>? fetchPaidAmountMonthlySuccessDelegate;

    /// <summary>Callback slot <c>fetchPaidAmountMonthlyFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchPaidAmountMonthlyFailedDelegate;

    /// <summary>Callback slot <c>unconsumedItemUpdatedListenerDelegate</c>.</summary>
    public static Action<List<VeltoSDKPurchasedItem>>? unconsumedItemUpdatedListenerDelegate;

    /// <summary>Callback slot <c>fetchPaymentItemDetailsSuccessDelegate</c>.</summary>
    public static Action<List<VeltoSDKPaymentItemDetails>>? fetchPaymentItemDetailsSuccessDelegate;

    /// <summary>Callback slot <c>fetchPaymentItemDetailsFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchPaymentItemDetailsFailedDelegate;

    /// <summary>Callback slot <c>fetchUnconsumedPurchasedItemSuccessDelegate</c>.</summary>
    public static Action<List<VeltoSDKPurchasedItem>>? fetchUnconsumedPurchasedItemSuccessDelegate;

    /// <summary>Callback slot <c>fetchUnconsumedPurchasedItemFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchUnconsumedPurchasedItemFailedDelegate;

    /// <summary>Callback slot <c>fetchAllPurchasedItemSuccessDelegate</c>.</summary>
    public static Action<List<VeltoSDKPurchasedItem>>? fetchAllPurchasedItemSuccessDelegate;

    /// <summary>Callback slot <c>fetchAllPurchasedItemFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchAllPurchasedItemFailedDelegate;

    /// <summary>Callback slot <c>paymentProcessingWithPaymentInfoDelegate</c>.</summary>
    public static Action<VeltoSDKPaymentInfo?>? paymentProcessingWithPaymentInfoDelegate;

    /// <summary>Callback slot <c>paymentFailedWithPaymentInfoDelegate</c>.</summary>
    public static Action<VeltoSDKPaymentInfo, VeltoSDKError>? paymentFailedWithPaymentInfoDelegate;

    /// <summary>Callback slot <c>subscriptionItemUpdatedDelegate</c>.</summary>
    public static Action<List<VeltoSDKSubscriptionItem>>? subscriptionItemUpdatedDelegate;

    /// <summary>Callback slot <c>restoreSubscriptionSuccessDelegate</c>.</summary>
    public static Action? restoreSubscriptionSuccessDelegate;

    /// <summary>Callback slot <c>restoreSubscriptionFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? restoreSubscriptionFailedDelegate;

    /// <summary>Callback slot <c>fetchAllPurchasedSubscriptionItemsSuccessDelegate</c>.</summary>
    public static Action<List<VeltoSDKSubscriptionItem>>? fetchAllPurchasedSubscriptionItemsSuccessDelegate;

    /// <summary>Listener slot <c>rewardedVideoListener</c>.</summary>
    public static VeltoRewardedVideoListener? rewardedVideoListener;

    /// <summary>Listener slot <c>interstitialAdListener</c>.</summary>
    public static VeltoInterstitialAdListener? interstitialAdListener;

    /// <summary>Listener slot <c>nativeAdListener</c>.</summary>
    public static VeltoNativeAdListener? nativeAdListener;

    private static Action<IReadOnlyDictionary<string, string?>>? ingameParamsUpdatedListenerDelegate;

    private static IReadOnlyDictionary<string, string?>? ingameParams;

    private static Action<IReadOnlyDictionary<string, string?>>? advertisingIngameParamsUpdatedListenerDelegate;

    private static IReadOnlyDictionary<string, string?>? advertisingIngameParams;

    private static Action<IReadOnlyDictionary<string, string>>? afDataUpdatedListenerDelegate;

    private static IReadOnlyDictionary<string, string>? afData;

    private static Action<IReadOnlyDictionary<string, object?>>? attDataUpdatedListenerDelegate;

    private static IReadOnlyDictionary<string, object?>? attData;

    private static Action<IReadOnlyDictionary<string, int>>? unreadMessageUpdatedListenerDelegate;

    private static IReadOnlyDictionary<string, int>? unreadMessageData;

    /// <summary>Callback slot <c>pushInitSuccessDelegate</c>.</summary>
    public static Action<string>? pushInitSuccessDelegate;

    /// <summary>Callback slot <c>pushInitFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? pushInitFailedDelegate;

    /// <summary>Callback slot <c>bindAccountsSuccessDelegate</c>.</summary>
    public static Action<string>? bindAccountsSuccessDelegate;

    /// <summary>Callback slot <c>bindAccountsFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? bindAccountsFailedDelegate;

    /// <summary>Callback slot <c>fetchRankingSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKRanking?>? fetchRankingSuccessDelegate;

    /// <summary>Callback slot <c>fetchRankingFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchRankingFailedDelegate;

    /// <summary>Callback slot <c>saveCloudCacheSuccessDelegate</c>.</summary>
    public static Action? saveCloudCacheSuccessDelegate;

    /// <summary>Callback slot <c>saveCloudCacheFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? saveCloudCacheFailedDelegate;

    /// <summary>Callback slot <c>getCloudCacheSuccessDelegate</c>.</summary>
    public static Action<VeltoSDKCloudCache?>? getCloudCacheSuccessDelegate;

    /// <summary>Callback slot <c>getCloudCacheFailedDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? getCloudCacheFailedDelegate;

    /// <summary>Callback slot <c>getRedeemSuccessDelegate</c>.</summary>
    public static Action<string>? getRedeemSuccessDelegate;

    /// <summary>Callback slot <c>getRedeemFailDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? getRedeemFailDelegate;

    /// <summary>Callback slot <c>pushDidClickDelegate</c>.</summary>
    public static Action<string>? pushDidClickDelegate;

    /// <summary>Callback slot <c>pushReceiveMessageDelegate</c>.</summary>
    public static Action<string>? pushReceiveMessageDelegate;

    /// <summary>Callback slot <c>appshareSuccessDelegate</c>.</summary>
    public static Action? appshareSuccessDelegate;

    /// <summary>Callback slot <c>appshareFailureDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? appshareFailureDelegate;

    /// <summary>Callback slot <c>packageUpdatedSuccessDelegate</c>.</summary>
    public static Action? packageUpdatedSuccessDelegate;

    /// <summary>Callback slot <c>finishRequestPermissionDelegate</c>.</summary>
    public static Action? finishRequestPermissionDelegate;

    /// <summary>Callback slot <c>cancelRequestPermissionDelegate</c>.</summary>
    public static Action? cancelRequestPermissionDelegate;

    /// <summary>Callback slot <c>fetchInviteBonusListSuccessDelegate</c>.</summary>
    public static Action<List<VeltoInviteBonusCategory>>? fetchInviteBonusListSuccessDelegate;

    /// <summary>Callback slot <c>fetchInviteBonusListFailureDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchInviteBonusListFailureDelegate;

    /// <summary>Callback slot <c>acceptInviteBonusSuccessDelegate</c>.</summary>
    public static Action? acceptInviteBonusSuccessDelegate;

    /// <summary>Callback slot <c>acceptInviteBonusFailureDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? acceptInviteBonusFailureDelegate;

    /// <summary>Callback slot <c>fetchIPv4InfoSuccessDelegate</c>.</summary>
    public static Action<VeltoIPv4Info?>? fetchIPv4InfoSuccessDelegate;

    /// <summary>Callback slot <c>fetchIPv4InfoFailureDelegate</c>.</summary>
    public static Action<VeltoSDKError?>? fetchIPv4InfoFailureDelegate;
}
#pragma warning restore CA2211
