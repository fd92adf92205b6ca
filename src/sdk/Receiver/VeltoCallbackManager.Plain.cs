using Bramble.Logging;

namespace VeltoNS;

// Messages whose payload is logged, passed on as text, or not looked at.
public sealed partial class VeltoCallbackManager
{
#pragma warning disable CA1822 // Messages are delivered to the receiver's instance methods by name.
    /// <summary>A log line of the native SDK.</summary>
    public void sdkLog(string payload) => Log.Info(payload ?? string.Empty);
#pragma warning restore CA1822

    /// <summary>Passes the payload text to <see cref="showGuidPageViewSuccessDelegate"/>.</summary>
    public void showGuidPageViewSuccess(string payload) => Deliver(nameof(showGuidPageViewSuccess), showGuidPageViewSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="showRealNameViewSuccessDelegate"/>.</summary>
    public void showRealNameViewSuccess(string payload) => Deliver(nameof(showRealNameViewSuccess), showRealNameViewSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="showRealNameViewFailedDelegate"/>.</summary>
    public void showRealNameViewFailed(string payload) => Deliver(nameof(showRealNameViewFailed), showRealNameViewFailedDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="realNameUISuccessDelegate"/>.</summary>
    public void sdkRealNameStartOnSuccessful(string payload) => Deliver(nameof(sdkRealNameStartOnSuccessful), realNameUISuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="realNameUIFailedDelegate"/>.</summary>
    public void sdkRealNameStartOnFailed(string payload) => Deliver(nameof(sdkRealNameStartOnFailed), realNameUIFailedDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="userVerifyDelegate"/>.</summary>
    public void userVerify(string payload) => Deliver(nameof(userVerify), userVerifyDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="logoutSuccessDelegate"/>.</summary>
    public void sdkLogoutSuccess(string payload) => Deliver(nameof(sdkLogoutSuccess), logoutSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="resetPasswordWithEmailSuccessDelegate"/>.</summary>
    public void resetPasswordWithEmailSuccess(string payload) => Deliver(nameof(resetPasswordWithEmailSuccess), resetPasswordWithEmailSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="createInviteCodeSuccessDelegate"/>.</summary>
    public void createInviteCodeSuccess(string payload) => Deliver(nameof(createInviteCodeSuccess), createInviteCodeSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="uploadInviteCodeSuccessDelegate"/>.</summary>
    public void uploadInviteCodeSuccess(string payload) => Deliver(nameof(uploadInviteCodeSuccess), uploadInviteCodeSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="verifyIdCardSuccessDelegate"/>.</summary>
    public void verifyIdCardSuccess(string payload) => Deliver(nameof(verifyIdCardSuccess), verifyIdCardSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="fetchPaidAmountSuccessDelegate"/>.</summary>
    public void fetchPaidAmountSuccess(string payload) => Deliver(nameof(fetchPaidAmountSuccess), fetchPaidAmountSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="pushInitSuccessDelegate"/>.</summary>
    public void pushInitSuccess(string payload) => Deliver(nameof(pushInitSuccess), pushInitSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="bindAccountsSuccessDelegate"/>.</summary>
    public void bindAccountsSuccess(string payload) => Deliver(nameof(bindAccountsSuccess), bindAccountsSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="getRedeemSuccessDelegate"/>.</summary>
    public void getRedeemSuccess(string payload) => Deliver(nameof(getRedeemSuccess), getRedeemSuccessDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="pushDidClickDelegate"/>.</summary>
    public void pushDidClick(string payload) => Deliver(nameof(pushDidClick), pushDidClickDelegate, payload ?? string.Empty);

    /// <summary>Passes the payload text to <see cref="pushReceiveMessageDelegate"/>.</summary>
    public void pushReceiveMessage(string payload) => Deliver(nameof(pushReceiveMessage), pushReceiveMessageDelegate, payload ?? string.Empty);

    /// <summary>Calls <see cref="linkAccountViewSuccessDelegate"/>; the payload is not looked at.</summary>
    public void linkAccountViewSuccess(string payload) => Deliver(nameof(linkAccountViewSuccess), linkAccountViewSuccessDelegate);

    /// <summary>Calls <see cref="deleteAccountSuccessDelegate"/>; the payload is not looked at.</summary>
    public void deleteAccountSuccess(string payload) => Deliver(nameof(deleteAccountSuccess), deleteAccountSuccessDelegate);

    /// <summary>Calls <see cref="restoreSubscriptionSuccessDelegate"/>; the payload is not looked at.</summary>
    public void restoreSubscriptionSuccess(string payload) => Deliver(nameof(restoreSubscriptionSuccess), restoreSubscriptionSuccessDelegate);

    /// <summary>Calls <see cref="saveCloudCacheSuccessDelegate"/>; the payload is not looked at.</summary>
    public void saveCloudCacheSuccess(string payload) => Deliver(nameof(saveCloudCacheSuccess), saveCloudCacheSuccessDelegate);

    /// <summary>Calls <see cref="packageUpdatedSuccessDelegate"/>; the payload is not looked at.</summary>
    public void packageUpdateSuccess(string payload) => Deliver(nameof(packageUpdateSuccess), packageUpdatedSuccessDelegate);

    /// <summary>Calls <see cref="finishRequestPermissionDelegate"/>; the payload is not looked at.</summary>
    public void requestPermissionFinish(string payload) => Deliver(nameof(requestPermissionFinish), finishRequestPermissionDelegate);

    /// <summary>Calls <see cref="cancelRequestPermissionDelegate"/>; the payload is not looked at.</summary>
    public void requestPermissionCancel(string payload) => Deliver(nameof(requestPermissionCancel), cancelRequestPermissionDelegate);

    /// <summary>Calls <see cref="appshareSuccessDelegate"/>; the payload is not looked at.</summary>
    public void appsharedSuccess(string payload) => Deliver(nameof(appsharedSuccess), appshareSuccessDelegate);

    /// <summary>Calls <see cref="acceptInviteBonusSuccessDelegate"/>; the payload is not looked at.</summary>
    public void acceptInviteBonusSuccess(string payload) => Deliver(nameof(acceptInviteBonusSuccess), acceptInviteBonusSuccessDelegate);

    /// <summary>Delivers a new <see cref="InitSuccessResult"/> to <see cref="initSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkInitSuccess(string payload) => Deliver(nameof(sdkInitSuccess), initSuccessDelegate, new InitSuccessResult());

    /// <summary>Delivers a new <see cref="FetchSuccessResult"/> to <see cref="fetchMobileAuthCodeSuccessDelegate"/>; the payload is not looked at.</summary>
    public void fetchMobileAuthCodeSuccess(string payload) => Deliver(nameof(fetchMobileAuthCodeSuccess), fetchMobileAuthCodeSuccessDelegate, new FetchSuccessResult());

    /// <summary>Delivers a new <see cref="FetchSuccessResult"/> to <see cref="fetchEmailAuthCodeSuccessDelegate"/>; the payload is not looked at.</summary>
    public void fetchEmailAuthCodeSuccess(string payload) => Deliver(nameof(fetchEmailAuthCodeSuccess), fetchEmailAuthCodeSuccessDelegate, new FetchSuccessResult());

    /// <summary>Delivers a new <see cref="VerifySuccessResult"/> to <see cref="verifySessionTokenSuccessDelegate"/>; the payload is not looked at.</summary>
    public void verifySessionTokenSuccess(string payload) => Deliver(nameof(verifySessionTokenSuccess), verifySessionTokenSuccessDelegate, new VerifySuccessResult());

    /// <summary>Delivers a new <see cref="VeltoSDKLinkWithGameCenterResult"/> to <see cref="linkWithGameCenterSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkLinkGameCenterSuccess(string payload) => Deliver(nameof(sdkLinkGameCenterSuccess), linkWithGameCenterSuccessDelegate, new VeltoSDKLinkWithGameCenterResult());

    /// <summary>Delivers a new <see cref="VeltoSDKLinkWithFacebookResult"/> to <see cref="linkWithFacebookSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkLinkFacebookSuccess(string payload) => Deliver(nameof(sdkLinkFacebookSuccess), linkWithFacebookSuccessDelegate, new VeltoSDKLinkWithFacebookResult());

    /// <summary>Delivers a new <see cref="VeltoSDKLinkWithWeChatResult"/> to <see cref="linkWithWeChatSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkLinkWeChatSuccess(string payload) => Deliver(nameof(sdkLinkWeChatSuccess), linkWithWeChatSuccessDelegate, new VeltoSDKLinkWithWeChatResult());

    /// <summary>Delivers a new <see cref="VeltoSDKLinkWithEmailResult"/> to <see cref="linkWithEmailSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkLinkEmailSuccess(string payload) => Deliver(nameof(sdkLinkEmailSuccess), linkWithEmailSuccessDelegate, new VeltoSDKLinkWithEmailResult());

    /// <summary>Delivers a new <see cref="VeltoSDKLinkWithMobileResult"/> to <see cref="linkWithMobileSuccessDelegate"/>; the payload is not looked at.</summary>
    public void sdkLinkMobileSuccess(string payload) => Deliver(nameof(sdkLinkMobileSuccess), linkWithMobileSuccessDelegate, new VeltoSDKLinkWithMobileResult());
}
