// TEMPORARY stand-ins for types that other layers are building; deleted when they land on main.
#pragma warning disable CS1591
using System.Diagnostics.CodeAnalysis;
using Bramble.Android;

namespace Bramble.Android
{
    public enum JavaKind { String, Boolean, Int, Long, Float, Object, Class }

    public sealed class JavaClassHandle { }

    public sealed class JavaObjectHandle { }

    public sealed class JavaMethodId { }

    public sealed class CallJournal { }

    public readonly struct JavaValue
    {
        public JavaKind Kind { get; init; }

        public static JavaValue Of(string? s) => new() { Kind = JavaKind.String };

        public static JavaValue Of(bool b) => new() { Kind = JavaKind.Boolean };

        public static JavaValue Of(int i) => new() { Kind = JavaKind.Int };

        public static JavaValue Of(long l) => new() { Kind = JavaKind.Long };

        public static JavaValue Of(float f) => new() { Kind = JavaKind.Float };

        public static JavaValue Of(JavaObjectHandle o) => new() { Kind = JavaKind.Object };

        public static JavaValue ClassObject(JavaClassHandle c) => new() { Kind = JavaKind.Class };
    }

    [SuppressMessage("Design", "CA1032", Justification = "stand-in")]
    public sealed class JavaException(string message) : Exception(message);

    public sealed class JavaBridge
    {
        public static JavaBridge Current => throw new InvalidOperationException("pending");

        public int OpenHandleCount => 0;

        public CallJournal Journal { get; } = new();

        public JavaClassHandle OpenClass(string fullDottedName) => throw new JavaException(fullDottedName);

        public void ReleaseClass(JavaClassHandle cls) { }

        public void CallStatic(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public bool CallStaticBoolean(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public long CallStaticLong(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public string? CallStaticString(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public JavaObjectHandle NewObject(string className, params JavaValue[] args) => throw new JavaException(className);

        public void ReleaseObject(JavaObjectHandle obj) { }

        public JavaMethodId GetMethodId(JavaObjectHandle obj, string name, string jniSignature) => throw new JavaException(name);

        public JavaObjectHandle? CallObjectMethod(JavaObjectHandle obj, JavaMethodId id, JavaObjectHandle?[] args) => throw new JavaException("call");
    }
}

namespace VeltoNS
{
    public abstract partial class VeltoBase
    {
        public static string PLUGIN_SDK_VERSION = "1.0.0";

        protected static void InitCallbackManager() { }
    }

    public class InitSuccessResult { }
    public class FetchSuccessResult { }
    public class VerifySuccessResult { }
    public class VeltoSDKLinkWithGameCenterResult { }
    public class VeltoSDKLinkWithFacebookResult { }
    public class VeltoSDKLinkWithWeChatResult { }
    public class VeltoSDKLinkWithEmailResult { }
    public class VeltoSDKLinkWithMobileResult { }
    public class VeltoSDKError { }
    public class VeltoSdkAccessToken { }
    public class LoginSuccessResult { }
    public class VeltoSDKIdCardInfo { }
    public class VeltoSDKRealnameInfo { }
    public class VeltoSDKRealnameHeartBeat { }
    public class VeltoSDKRealnamePaidAmountInfo { }
    public class VeltoSDKPaymentItemDetails { }
    public class VeltoSDKPaymentInfo { }
    public class VeltoSDKPurchasedItem { }
    public class VeltoSDKSubscriptionItem { }
    public class VeltoSDKRanking { }
    public class VeltoSDKCloudCache { }
    public class VeltoInviteBonusCategory { }
    public class VeltoIPv4Info { }
    public enum VeltoAppSharedCampaignType { share = 0, invite = 1 }

    public class VeltoAppSharedCampaignInfo
    {
        public VeltoAppSharedCampaignInfo(VeltoAppSharedCampaignType campaignType, string? name, long startTime, long endTime) { }
    }

    public interface VeltoRewardedVideoListener { }
    public interface VeltoInterstitialAdListener { }
    public interface VeltoNativeAdListener { }

    public static class RecordMapper
    {
        public static bool TryDecode<T>(string? text, out T? record, out string? error) { record = default; error = null; return false; }
    }

    public static class JsonValueReader
    {
        public static bool TryRead(string? text, out object? value, out string? error) { value = null; error = null; return false; }

        public static string KindOf(object? value) => "value";
    }

    internal static class SessionTokenMask
    {
        public static string Apply(string text) => text;
    }

    public sealed class VeltoCallbackManager
    {
        public static Action<InitSuccessResult>? initSuccessDelegate;
        public static Action<VeltoSDKError?>? initFailedDelegate;
        public static Action<string>? showGuidPageViewSuccessDelegate;
        public static Action<string>? showRealNameViewSuccessDelegate;
        public static Action<string>? showRealNameViewFailedDelegate;
        public static Action<string>? realNameUISuccessDelegate;
        public static Action<string>? realNameUIFailedDelegate;
        public static Action<VeltoSDKError?>? realNameUIFailedErrorDelegate;
        public static Action? linkAccountViewSuccessDelegate;
        public static Action<VeltoSdkAccessToken?>? switchAccountSuccessDelegate;
        public static Action<string>? userVerifyDelegate;
        public static Action? deleteAccountSuccessDelegate;
        public static Action<LoginSuccessResult>? loginSuccessDelegate;
        public static Action<VeltoSDKError?>? loginFailedDelegate;
        public static Action<string>? logoutSuccessDelegate;
        public static Action<VeltoSDKError?>? logoutFailedDelegate;
        public static Action<LoginSuccessResult>? loginDeviceSuccessDelegate;
        public static Action<VeltoSDKError?>? loginDeviceFailedDelegate;
        public static Action<LoginSuccessResult>? loginWeChatSuccessDelegate;
        public static Action<VeltoSDKError?>? loginWeChatFailedDelegate;
        public static Action<LoginSuccessResult>? loginMobileSuccessDelegate;
        public static Action<VeltoSDKError?>? loginMobileFailedDelegate;
        public static Action<LoginSuccessResult>? loginUISuccessDelegate;
        public static Action<VeltoSDKError?>? loginUIFailedDelegate;
        public static Action<LoginSuccessResult>? loginEmailSuccessDelegate;
        public static Action<VeltoSDKError?>? loginEmailFailedDelegate;
        public static Action<LoginSuccessResult>? loginVisitorSuccessDelegate;
        public static Action<VeltoSDKError?>? loginVisitorFailedDelegate;
        public static Action<LoginSuccessResult>? autoLoginTouristWithUISuccessDelegate;
        public static Action<VeltoSDKError?>? autoLoginTouristWithUIFailedDelegate;
        public static Action<LoginSuccessResult>? reLoginFlowSuccessDelegate;
        public static Action<VeltoSDKError?>? reLoginFlowFailedDelegate;
        public static Action<FetchSuccessResult>? fetchMobileAuthCodeSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchMobileAuthCodeFailedDelegate;
        public static Action<FetchSuccessResult>? fetchEmailAuthCodeSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchEmailAuthCodeFailedDelegate;
        public static Action<string>? resetPasswordWithEmailSuccessDelegate;
        public static Action<VeltoSDKError?>? resetPasswordWithEmailFailedDelegate;
        public static Action<VerifySuccessResult>? verifySessionTokenSuccessDelegate;
        public static Action<VeltoSDKError?>? verifySessionTokenFailedDelegate;
        public static Action<string>? createInviteCodeSuccessDelegate;
        public static Action<VeltoSDKError?>? createInviteCodeFailedDelegate;
        public static Action<List<object?>?>? fetchInviteeListSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchInviteeListFailedDelegate;
        public static Action<string>? uploadInviteCodeSuccessDelegate;
        public static Action<VeltoSDKError?>? uploadInviteCodeFailedDelegate;
        public static Action<VeltoSDKLinkWithGameCenterResult>? linkWithGameCenterSuccessDelegate;
        public static Action<VeltoSDKError?>? linkWithGameCenterFailedDelegate;
        public static Action<VeltoSDKLinkWithFacebookResult>? linkWithFacebookSuccessDelegate;
        public static Action<VeltoSDKError?>? linkWithFacebookFailedDelegate;
        public static Action<VeltoSDKLinkWithWeChatResult>? linkWithWeChatSuccessDelegate;
        public static Action<VeltoSDKError?>? linkWithWeChatFailedDelegate;
        public static Action<VeltoSDKLinkWithEmailResult>? linkWithEmailSuccessDelegate;
        public static Action<VeltoSDKError?>? linkWithEmailFailedDelegate;
        public static Action<VeltoSDKLinkWithMobileResult>? linkWithMobileSuccessDelegate;
        public static Action<VeltoSDKError?>? linkWithMobileFailedDelegate;
        public static Action<VeltoSDKIdCardInfo?>? fetchIdCardInfoSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchIdCardInfoFailedDelegate;
        public static Action<string>? verifyIdCardSuccessDelegate;
        public static Action<VeltoSDKError?>? verifyIdCardFailedDelegate;
        public static Action<string>? fetchPaidAmountSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchPaidAmountFailedDelegate;
        public static Action<VeltoSDKRealnameInfo?>? queryRealnameInfoSuccessDelegate;
        public static Action<VeltoSDKError?>? queryRealnameInfoFailedDelegate;
        public static Action<VeltoSDKRealnameInfo?>? realnameAuthenticationSuccessDelegate;
        public static Action<VeltoSDKError?>? realnameAuthenticationFailedDelegate;
        public static Action<VeltoSDKRealnamePaidAmountInfo?>? fetchPaidAmountMonthlySuccessDelegate;
        public static Action<VeltoSDKError?>? fetchPaidAmountMonthlyFailedDelegate;
        public static Action<List<VeltoSDKPurchasedItem>>? unconsumedItemUpdatedListenerDelegate;
        public static Action<List<VeltoSDKPaymentItemDetails>>? fetchPaymentItemDetailsSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchPaymentItemDetailsFailedDelegate;
        public static Action<List<VeltoSDKPurchasedItem>>? fetchUnconsumedPurchasedItemSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchUnconsumedPurchasedItemFailedDelegate;
        public static Action<List<VeltoSDKPurchasedItem>>? fetchAllPurchasedItemSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchAllPurchasedItemFailedDelegate;
        public static Action<VeltoSDKPaymentInfo?>? paymentProcessingWithPaymentInfoDelegate;
        public static Action<VeltoSDKPaymentInfo, VeltoSDKError>? paymentFailedWithPaymentInfoDelegate;
        public static Action<List<VeltoSDKSubscriptionItem>>? subscriptionItemUpdatedDelegate;
        public static Action? restoreSubscriptionSuccessDelegate;
        public static Action<VeltoSDKError?>? restoreSubscriptionFailedDelegate;
        public static Action<List<VeltoSDKSubscriptionItem>>? fetchAllPurchasedSubscriptionItemsSuccessDelegate;
        public static VeltoRewardedVideoListener? rewardedVideoListener;
        public static VeltoInterstitialAdListener? interstitialAdListener;
        public static VeltoNativeAdListener? nativeAdListener;
        public static Action<string>? pushInitSuccessDelegate;
        public static Action<VeltoSDKError?>? pushInitFailedDelegate;
        public static Action<string>? bindAccountsSuccessDelegate;
        public static Action<VeltoSDKError?>? bindAccountsFailedDelegate;
        public static Action<VeltoSDKRanking?>? fetchRankingSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchRankingFailedDelegate;
        public static Action? saveCloudCacheSuccessDelegate;
        public static Action<VeltoSDKError?>? saveCloudCacheFailedDelegate;
        public static Action<VeltoSDKCloudCache?>? getCloudCacheSuccessDelegate;
        public static Action<VeltoSDKError?>? getCloudCacheFailedDelegate;
        public static Action<string>? getRedeemSuccessDelegate;
        public static Action<VeltoSDKError?>? getRedeemFailDelegate;
        public static Action<string>? pushDidClickDelegate;
        public static Action<string>? pushReceiveMessageDelegate;
        public static Action? appshareSuccessDelegate;
        public static Action<VeltoSDKError?>? appshareFailureDelegate;
        public static Action? packageUpdatedSuccessDelegate;
        public static Action? finishRequestPermissionDelegate;
        public static Action? cancelRequestPermissionDelegate;
        public static Action<List<VeltoInviteBonusCategory>>? fetchInviteBonusListSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchInviteBonusListFailureDelegate;
        public static Action? acceptInviteBonusSuccessDelegate;
        public static Action<VeltoSDKError?>? acceptInviteBonusFailureDelegate;
        public static Action<VeltoIPv4Info?>? fetchIPv4InfoSuccessDelegate;
        public static Action<VeltoSDKError?>? fetchIPv4InfoFailureDelegate;

        public static void setIngameParamsUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string?>>? listener) { }
        public static void setAdvertisingIngameParamsUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string?>>? listener) { }
        public static void setAFDataUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string>>? listener) { }
        public static void setATTDataUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, object?>>? listener) { }
        public static void setUnreadMessageUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, int>>? listener) { }
    }
}
