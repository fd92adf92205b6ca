namespace VeltoNS;

// Accounts and login: login kinds, session, account links and the SDK's account screens.
public abstract partial class VeltoBase
{
    /// <summary>Logs the player in with the SDK's default login.</summary>
    public abstract void login(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs the player out.</summary>
    public abstract void logout(Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with the device account.</summary>
    public abstract void loginWithDevice(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with the device account and an activation code.</summary>
    public abstract void loginWithDevice(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with WeChat.</summary>
    public abstract void loginWithWeChat(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with WeChat and an activation code.</summary>
    public abstract void loginWithWeChat(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in as a visitor.</summary>
    public abstract void loginWithVisitor(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in as a visitor with an activation code.</summary>
    public abstract void loginWithVisitor(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Sends a login code to a phone number.</summary>
    public abstract void fetchMobileAuthCode(string? phoneNumber, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with a phone number and its code, or with one-key login.</summary>
    public abstract void loginWithMobile(string? phoneNumber, string? code, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with a phone number, its code and an activation code.</summary>
    public abstract void loginWithMobile(string? phoneNumber, string? code, string? activeCode, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Sends a login code to an e-mail address.</summary>
    public abstract void fetchEmailAuthCode(string? email, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with an e-mail address, password and code.</summary>
    public abstract void loginWithEmail(string? email, string? password, string? code, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Logs in with an e-mail address, password, code and an activation code.</summary>
    public abstract void loginWithEmail(string? email, string? password, string? code, string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Resets the password of an e-mail account.</summary>
    public abstract void resetPasswordWithEmail(string? email, string? password, string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Shows the SDK's login screen.</summary>
    public abstract void showLoginUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed, string? activeCode);

    /// <summary>Logs in as a tourist through the SDK's own screen.</summary>
    public abstract void autoLoginTouristWithUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>The session of the logged-in account, read at once; no record when the SDK has none.</summary>
    public abstract VeltoSdkAccessToken? currentAccessToken();

    /// <summary>Asks the SDK to verify a session token.</summary>
    public abstract void verifySessionToken(string? token, Action<VerifySuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Runs the SDK's re-login flow.</summary>
    public abstract void reLoginFlow(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Links the account with the platform's game account.</summary>
    public abstract void linkWithGameCenter(Action<VeltoSDKLinkWithGameCenterResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Links the account with Facebook.</summary>
    public abstract void linkWithFacebook(Action<VeltoSDKLinkWithFacebookResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Links the account with WeChat.</summary>
    public abstract void linkWithWeChat(Action<VeltoSDKLinkWithWeChatResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Links the account with an e-mail address.</summary>
    public abstract void linkWithEmail(string? email, string? password, string? code, Action<VeltoSDKLinkWithEmailResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Links the account with a phone number.</summary>
    public abstract void linkWithMobile(string? phoneNumber, string? code, Action<VeltoSDKLinkWithMobileResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Binds accounts by account type number.</summary>
    public abstract void bindAccounts(Dictionary<int, string>? accountsType, Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Shows the account-link screen.</summary>
    public abstract void showLinkAccountView(Action? success);

    /// <summary>Shows the account-switch screen.</summary>
    public abstract void showSwitchAccountView(Action<VeltoSdkAccessToken?>? success);

    /// <summary>Shows the account-deletion screen.</summary>
    public abstract void showDeleteAccountView(Action? success);

    /// <summary>The activation code the account service asked for.</summary>
    public abstract string? getActivateCode();

    /// <summary>Shows the SDK's account centre.</summary>
    public abstract void showAccountCenter(Action? linkSuccess, Action? deleteSuccess, Action<VeltoSdkAccessToken?>? success, Action<string>? userVerify);

    /// <summary>Shows the SDK's archive screen with data as JSON text.</summary>
    public abstract void showArchive(Dictionary<string, object?>? data);

    /// <summary>Whether the account is only a tourist account.</summary>
    public abstract bool isAccountOnlyTourist();

    /// <summary>Shows the link-after-purchase screen.</summary>
    public abstract void showLinkedAfterPurchaseView();
}
