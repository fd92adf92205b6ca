namespace VeltoNS;

// Accounts and login: login kinds, session, account links and the SDK's account screens.
public abstract partial class VeltoBase
{
    public abstract void login(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void logout(Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithDevice(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithDevice(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithWeChat(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithWeChat(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithVisitor(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithVisitor(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchMobileAuthCode(string? phoneNumber, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithMobile(string? phoneNumber, string? code, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithMobile(string? phoneNumber, string? code, string? activeCode, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchEmailAuthCode(string? email, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithEmail(string? email, string? password, string? code, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void loginWithEmail(string? email, string? password, string? code, string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void resetPasswordWithEmail(string? email, string? password, string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void showLoginUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed, string? activeCode);

    public abstract void autoLoginTouristWithUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract VeltoSdkAccessToken? currentAccessToken();

    public abstract void verifySessionToken(string? token, Action<VerifySuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void reLoginFlow(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void linkWithGameCenter(Action<VeltoSDKLinkWithGameCenterResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void linkWithFacebook(Action<VeltoSDKLinkWithFacebookResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void linkWithWeChat(Action<VeltoSDKLinkWithWeChatResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void linkWithEmail(string? email, string? password, string? code, Action<VeltoSDKLinkWithEmailResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void linkWithMobile(string? phoneNumber, string? code, Action<VeltoSDKLinkWithMobileResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void bindAccounts(Dictionary<int, string>? accountsType, Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void showLinkAccountView(Action? success);

    public abstract void showSwitchAccountView(Action<VeltoSdkAccessToken?>? success);

    public abstract void showDeleteAccountView(Action? success);

    public abstract string? getActivateCode();

    public abstract void showAccountCenter(Action? linkSuccess, Action? deleteSuccess, Action<VeltoSdkAccessToken?>? success, Action<string>? userVerify);

    public abstract void showArchive(Dictionary<string, object?>? data);

    public abstract bool isAccountOnlyTourist();

    public abstract void showLinkedAfterPurchaseView();
}
