using System.Globalization;
using Bramble.Logging;

namespace VeltoNS;

// Messages whose payload is the JSON object of a VeltoSDKError; an empty payload delivers no error.
public sealed partial class VeltoCallbackManager
{
    /// <summary>The SDK could not start: delivers the error to <see cref="initFailedDelegate"/>, with log lines.</summary>
    public void sdkInitFailed(string payload)
    {
        if (!RecordMapper.TryDecode<VeltoSDKError>(payload, out var error, out var cause))
        {
            Drop(nameof(sdkInitFailed), cause!);
            return;
        }

        if (error is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed1: {0}", error.clientMessage));
            Log.Info(error.clientMessage ?? string.Empty);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed2: {0}", "error null"));
        }

        var callback = initFailedDelegate;
        if (callback is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed3: {0}", "will callback"));
            Deliver(nameof(sdkInitFailed), callback, error);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkInitFailed4: {0}", "callback null"));
        }
    }

    /// <summary>Delivers the decoded error to <see cref="loginFailedDelegate"/>.</summary>
    public void sdkLoginFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginFailed), payload, loginFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="realNameUIFailedErrorDelegate"/>.</summary>
    public void sdkRealNameStartOnFailedError(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkRealNameStartOnFailedError), payload, realNameUIFailedErrorDelegate);

    /// <summary>Delivers the decoded error to <see cref="logoutFailedDelegate"/>.</summary>
    public void sdkLogoutFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLogoutFailed), payload, logoutFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginDeviceFailedDelegate"/>.</summary>
    public void sdkLoginDeviceFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginDeviceFailed), payload, loginDeviceFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="reLoginFlowFailedDelegate"/>.</summary>
    public void reLoginFlowFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(reLoginFlowFailed), payload, reLoginFlowFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginWeChatFailedDelegate"/>.</summary>
    public void sdkLoginWeChatFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginWeChatFailed), payload, loginWeChatFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchMobileAuthCodeFailedDelegate"/>.</summary>
    public void fetchMobileAuthCodeFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchMobileAuthCodeFailed), payload, fetchMobileAuthCodeFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginMobileFailedDelegate"/>.</summary>
    public void sdkLoginMobileFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginMobileFailed), payload, loginMobileFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginUIFailedDelegate"/>.</summary>
    public void sdkLoginUIFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginUIFailed), payload, loginUIFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchEmailAuthCodeFailedDelegate"/>.</summary>
    public void fetchEmailAuthCodeFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchEmailAuthCodeFailed), payload, fetchEmailAuthCodeFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginEmailFailedDelegate"/>.</summary>
    public void sdkLoginEmailFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginEmailFailed), payload, loginEmailFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="loginVisitorFailedDelegate"/>.</summary>
    public void sdkLoginVisitorFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLoginVisitorFailed), payload, loginVisitorFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="autoLoginTouristWithUIFailedDelegate"/>.</summary>
    public void autoLoginTouristFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(autoLoginTouristFailed), payload, autoLoginTouristWithUIFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="resetPasswordWithEmailFailedDelegate"/>.</summary>
    public void resetPasswordWithEmailFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(resetPasswordWithEmailFailed), payload, resetPasswordWithEmailFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="verifySessionTokenFailedDelegate"/>.</summary>
    public void verifySessionTokenFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(verifySessionTokenFailed), payload, verifySessionTokenFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="createInviteCodeFailedDelegate"/>.</summary>
    public void createInviteCodeFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(createInviteCodeFailed), payload, createInviteCodeFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchInviteeListFailedDelegate"/>.</summary>
    public void fetchInviteeListFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchInviteeListFailed), payload, fetchInviteeListFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="uploadInviteCodeFailedDelegate"/>.</summary>
    public void uploadInviteCodeFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(uploadInviteCodeFailed), payload, uploadInviteCodeFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchIdCardInfoFailedDelegate"/>.</summary>
    public void fetchIdCardInfoFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchIdCardInfoFailed), payload, fetchIdCardInfoFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="verifyIdCardFailedDelegate"/>.</summary>
    public void verifyIdCardFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(verifyIdCardFailed), payload, verifyIdCardFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchPaidAmountFailedDelegate"/>.</summary>
    public void fetchPaidAmountFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchPaidAmountFailed), payload, fetchPaidAmountFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="queryRealnameInfoFailedDelegate"/>.</summary>
    public void queryRealnameInfoFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(queryRealnameInfoFailed), payload, queryRealnameInfoFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="realnameAuthenticationFailedDelegate"/>.</summary>
    public void realnameAuthenticationFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(realnameAuthenticationFailed), payload, realnameAuthenticationFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchPaidAmountMonthlyFailedDelegate"/>.</summary>
    public void fetchPaidAmountMonthlyFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchPaidAmountMonthlyFailed), payload, fetchPaidAmountMonthlyFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="linkWithGameCenterFailedDelegate"/>.</summary>
    public void sdkLinkGameCenterSuccessFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLinkGameCenterSuccessFailed), payload, linkWithGameCenterFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="linkWithFacebookFailedDelegate"/>.</summary>
    public void sdkLinkFacebookSuccessFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLinkFacebookSuccessFailed), payload, linkWithFacebookFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="linkWithWeChatFailedDelegate"/>.</summary>
    public void sdkLinkWeChatSuccessFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLinkWeChatSuccessFailed), payload, linkWithWeChatFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="linkWithEmailFailedDelegate"/>.</summary>
    public void sdkLinkEmailSuccessFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLinkEmailSuccessFailed), payload, linkWithEmailFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="linkWithMobileFailedDelegate"/>.</summary>
    public void sdkLinkMobileFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(sdkLinkMobileFailed), payload, linkWithMobileFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchPaymentItemDetailsFailedDelegate"/>.</summary>
    public void fetchPaymentItemDetailsFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchPaymentItemDetailsFailed), payload, fetchPaymentItemDetailsFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="restoreSubscriptionFailedDelegate"/>.</summary>
    public void restoreSubscriptionFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(restoreSubscriptionFailed), payload, restoreSubscriptionFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="pushInitFailedDelegate"/>.</summary>
    public void pushInitFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(pushInitFailed), payload, pushInitFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="bindAccountsFailedDelegate"/>.</summary>
    public void bindAccountsFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(bindAccountsFailed), payload, bindAccountsFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchRankingFailedDelegate"/>.</summary>
    public void fetchRankingFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchRankingFailed), payload, fetchRankingFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="saveCloudCacheFailedDelegate"/>.</summary>
    public void saveCloudCacheFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(saveCloudCacheFailed), payload, saveCloudCacheFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="getCloudCacheFailedDelegate"/>.</summary>
    public void getCloudCacheFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(getCloudCacheFailed), payload, getCloudCacheFailedDelegate);

    /// <summary>Delivers the decoded error to <see cref="getRedeemFailDelegate"/>.</summary>
    public void getRedeemFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(getRedeemFailed), payload, getRedeemFailDelegate);

    /// <summary>Delivers the decoded error to <see cref="appshareFailureDelegate"/>.</summary>
    public void appshareFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(appshareFailed), payload, appshareFailureDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchInviteBonusListFailureDelegate"/>.</summary>
    public void fetchInviteBonusFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchInviteBonusFailed), payload, fetchInviteBonusListFailureDelegate);

    /// <summary>Delivers the decoded error to <see cref="acceptInviteBonusFailureDelegate"/>.</summary>
    public void acceptInviteBonusFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(acceptInviteBonusFailed), payload, acceptInviteBonusFailureDelegate);

    /// <summary>Delivers the decoded error to <see cref="fetchIPv4InfoFailureDelegate"/>.</summary>
    public void fetchIPv4InfoFailed(string payload) => DeliverRecord<VeltoSDKError>(nameof(fetchIPv4InfoFailed), payload, fetchIPv4InfoFailureDelegate);
}
