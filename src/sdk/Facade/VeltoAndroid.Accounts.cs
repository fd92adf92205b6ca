/*
 * Passes login, session, account-link and account-screen requests to static Java methods. An
 * operation with callbacks first stores them in static fields of VeltoCallbackManager and then
 * makes the native call, so that an answer finds them in place. Each field holds one callback, so
 * a second request of the same kind replaces the callbacks of the first, also when the new ones
 * are null. The private underscore methods fix the Java method name and argument order that the
 * public overloads share. The few queries return their value directly and store nothing.
 */
using Bramble.Android;
using Bramble.Logging;

namespace VeltoNS;

// Accounts and login: login kinds, session, account links and the SDK's account screens.
public partial class VeltoAndroid
{
    /// <summary>
    /// Stores first, calls second: the answer does not come back through this method, so the
    /// callbacks must be in place before Java starts to work.
    /// </summary>
    public override void login(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginSuccessDelegate = success;
        VeltoCallbackManager.loginFailedDelegate = failed;
        _login();
    }

    /// <summary>
    /// Success carries a text here, not a login result.
    /// </summary>
    public override void logout(Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.logoutSuccessDelegate = success;
        VeltoCallbackManager.logoutFailedDelegate = failed;
        _logout();
    }

    /// <summary>
    /// Sends null as activeCode, so Java sees the same one-argument call as from the overload
    /// below.
    /// </summary>
    public override void loginWithDevice(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginDeviceSuccessDelegate = success;
        VeltoCallbackManager.loginDeviceFailedDelegate = failed;
        _loginWithDevice(null);
    }

    /// <summary>
    /// Uses the same two callback fields as the overload without activeCode, so a call to either
    /// one replaces the callbacks of the other.
    /// </summary>
    public override void loginWithDevice(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginDeviceSuccessDelegate = success;
        VeltoCallbackManager.loginDeviceFailedDelegate = failed;
        _loginWithDevice(activeCode);
    }

    /// <summary>
    /// WeChat login has callback fields of its own, so it leaves those of a device or visitor login
    /// untouched.
    /// </summary>
    public override void loginWithWeChat(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginWeChatSuccessDelegate = success;
        VeltoCallbackManager.loginWeChatFailedDelegate = failed;
        _loginWithWeChat(null);
    }

    /// <summary>
    /// Differs from the shorter overload just in the activeCode value; keep the callback fields of
    /// both the same, because the Java method is the same.
    /// </summary>
    public override void loginWithWeChat(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginWeChatSuccessDelegate = success;
        VeltoCallbackManager.loginWeChatFailedDelegate = failed;
        _loginWithWeChat(activeCode);
    }

    /// <summary>
    /// Null stands for the missing activeCode in the shared native call.
    /// </summary>
    public override void loginWithVisitor(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginVisitorSuccessDelegate = success;
        VeltoCallbackManager.loginVisitorFailedDelegate = failed;
        _loginWithVisitor(null);
    }

    /// <summary>
    /// Hands activeCode on unchanged; null here gives the same native call as the shorter overload.
    /// </summary>
    public override void loginWithVisitor(string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginVisitorSuccessDelegate = success;
        VeltoCallbackManager.loginVisitorFailedDelegate = failed;
        _loginWithVisitor(activeCode);
    }

    /// <summary>
    /// Requests a code for a phone number. Its callbacks are kept apart from those of
    /// loginWithMobile, so starting the login does not overwrite a fetch that is still open.
    /// </summary>
    public override void fetchMobileAuthCode(string? phoneNumber, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchMobileAuthCodeSuccessDelegate = success;
        VeltoCallbackManager.fetchMobileAuthCodeFailedDelegate = failed;
        _fetchMobileAuthCode(phoneNumber);
    }

    /// <summary>
    /// The missing activeCode goes in as the third native argument, null, ahead of the one-key
    /// flag.
    /// </summary>
    public override void loginWithMobile(string? phoneNumber, string? code, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginMobileSuccessDelegate = success;
        VeltoCallbackManager.loginMobileFailedDelegate = failed;
        _loginWithMobile(phoneNumber, code, null, isOneKeyLogin);
    }

    /// <summary>
    /// Parameters are in the order of the native call, with the two callbacks left out.
    /// </summary>
    public override void loginWithMobile(string? phoneNumber, string? code, string? activeCode, bool isOneKeyLogin, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginMobileSuccessDelegate = success;
        VeltoCallbackManager.loginMobileFailedDelegate = failed;
        _loginWithMobile(phoneNumber, code, activeCode, isOneKeyLogin);
    }

    /// <summary>
    /// Email counterpart of fetchMobileAuthCode, again with callback fields separate from those of
    /// the login that follows.
    /// </summary>
    public override void fetchEmailAuthCode(string? email, Action<FetchSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchEmailAuthCodeSuccessDelegate = success;
        VeltoCallbackManager.fetchEmailAuthCodeFailedDelegate = failed;
        _fetchEmailAuthCode(email);
    }

    /// <summary>
    /// Fills the fourth native argument, activeCode, with null.
    /// </summary>
    public override void loginWithEmail(string? email, string? password, string? code, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginEmailSuccessDelegate = success;
        VeltoCallbackManager.loginEmailFailedDelegate = failed;
        _loginWithEmail(email, password, code, null);
    }

    /// <summary>
    /// Two neighbouring overloads differ by one string, so count the arguments at a call: three
    /// texts select the one above, four select this one.
    /// </summary>
    public override void loginWithEmail(string? email, string? password, string? code, string? activeCode, Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.loginEmailSuccessDelegate = success;
        VeltoCallbackManager.loginEmailFailedDelegate = failed;
        _loginWithEmail(email, password, code, activeCode);
    }

    /// <summary>
    /// Takes the same three texts as the email login but reports a plain text on success, not a
    /// login result.
    /// </summary>
    public override void resetPasswordWithEmail(string? email, string? password, string? code, Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.resetPasswordWithEmailSuccessDelegate = success;
        VeltoCallbackManager.resetPasswordWithEmailFailedDelegate = failed;
        _resetPasswordWithEmail(email, password, code);
    }

    /// <summary>
    /// Here activeCode comes after the callbacks, unlike in the other login methods. The callbacks
    /// have their own fields, so opening the screen leaves those of a direct login in place.
    /// </summary>
    public override void showLoginUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed, string? activeCode)
    {
        VeltoCallbackManager.loginUISuccessDelegate = success;
        VeltoCallbackManager.loginUIFailedDelegate = failed;
        _showLoginUI(activeCode);
    }

    /// <summary>
    /// Goes to the UI plugin class and takes no arguments, so it calls Java directly without an
    /// underscore method.
    /// </summary>
    public override void autoLoginTouristWithUI(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.autoLoginTouristWithUISuccessDelegate = success;
        VeltoCallbackManager.autoLoginTouristWithUIFailedDelegate = failed;
        Call(UICorePlugin, "autoLoginTouristWithUI");
    }

    /// <summary>
    /// Answers at once from a text that Java returns. The log gets the output of MaskSessionToken
    /// and not the text itself; keep that order when changing this, because the unmasked text is
    /// what ReadRecord needs.
    /// </summary>
    public override VeltoSdkAccessToken? currentAccessToken()
    {
        var text = _currentAccessToken();
        Log.Info(MaskSessionToken(text));
        return ReadRecord<VeltoSdkAccessToken>(text, "currentAccessToken");
    }

    /// <summary>
    /// The verdict arrives through the callbacks; the method itself returns nothing about the
    /// token.
    /// </summary>
    public override void verifySessionToken(string? token, Action<VerifySuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.verifySessionTokenSuccessDelegate = success;
        VeltoCallbackManager.verifySessionTokenFailedDelegate = failed;
        _verifySessionToken(token);
    }

    /// <summary>
    /// Has its own callback fields, so the callbacks given to login are not used for the result of
    /// this flow.
    /// </summary>
    public override void reLoginFlow(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.reLoginFlowSuccessDelegate = success;
        VeltoCallbackManager.reLoginFlowFailedDelegate = failed;
        Call(VeltoPlugin, "reLoginFlow");
    }

    /// <summary>
    /// The Java method is linkGoogle although the operation and its callback fields say GameCenter;
    /// search for both names when tracing a result.
    /// </summary>
    public override void linkWithGameCenter(Action<VeltoSDKLinkWithGameCenterResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.linkWithGameCenterSuccessDelegate = success;
        VeltoCallbackManager.linkWithGameCenterFailedDelegate = failed;
        Call(VeltoPlugin, "linkGoogle");
    }

    /// <summary>
    /// Each link operation has its own result type and callback fields, so links of different kinds
    /// do not displace each other's callbacks.
    /// </summary>
    public override void linkWithFacebook(Action<VeltoSDKLinkWithFacebookResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.linkWithFacebookSuccessDelegate = success;
        VeltoCallbackManager.linkWithFacebookFailedDelegate = failed;
        Call(VeltoPlugin, "linkFacebook");
    }

    public override void linkWithWeChat(Action<VeltoSDKLinkWithWeChatResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.linkWithWeChatSuccessDelegate = success;
        VeltoCallbackManager.linkWithWeChatFailedDelegate = failed;
        Call(VeltoPlugin, "linkWeChat");
    }

    /// <summary>
    /// The three texts are matched by position in Java: email, password, code.
    /// </summary>
    public override void linkWithEmail(string? email, string? password, string? code, Action<VeltoSDKLinkWithEmailResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.linkWithEmailSuccessDelegate = success;
        VeltoCallbackManager.linkWithEmailFailedDelegate = failed;
        Call(VeltoPlugin, "linkEmail", _ => [Text(email), Text(password), Text(code)]);
    }

    /// <summary>
    /// Phone number first, then code; swapping them would still compile, since both are strings.
    /// </summary>
    public override void linkWithMobile(string? phoneNumber, string? code, Action<VeltoSDKLinkWithMobileResult>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.linkWithMobileSuccessDelegate = success;
        VeltoCallbackManager.linkWithMobileFailedDelegate = failed;
        Call(VeltoPlugin, "linkMobile", _ => [Text(phoneNumber), Text(code)]);
    }

    /// <summary>
    /// Sends the accounts as a Java map with Integer keys and String values, for example 3 to
    /// "abc". A null dictionary and an empty one both reach Java as an empty HashMap; just the log
    /// line differs.
    /// </summary>
    public override void bindAccounts(Dictionary<int, string>? accountsType, Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.bindAccountsSuccessDelegate = success;
        VeltoCallbackManager.bindAccountsFailedDelegate = failed;
        // The map has to be built inside this lambda, because made exists just for the duration of
        // the call and releases the map afterwards.
        Call(VeltoPlugin, "bindAccounts", made =>
        {
            if (accountsType is not null)
            {
                Log.Info("static bindAccounts data not null");
                return [JavaValue.Of(CreateJavaMapFromDictainary2(made, accountsType))];
            }

            // An object is sent even without data, so the Java method receives a map in both
            // cases.
            var empty = made.NewEmptyMap();
            Log.Info("static bindAccounts data is null");
            return [JavaValue.Of(empty)];
        });
    }

    /// <summary>
    /// Takes no failure callback. The success field is also written by showAccountCenter, so the
    /// later of the two calls decides who is told.
    /// </summary>
    public override void showLinkAccountView(Action? success)
    {
        VeltoCallbackManager.linkAccountViewSuccessDelegate = success;
        Call(UICorePlugin, "showLinkAccountView");
    }

    /// <summary>
    /// Success receives the token record, which may be null; the callback has to allow for that.
    /// </summary>
    public override void showSwitchAccountView(Action<VeltoSdkAccessToken?>? success)
    {
        VeltoCallbackManager.switchAccountSuccessDelegate = success;
        Call(UICorePlugin, "showSwitchAccountView");
    }

    /// <summary>
    /// Shares its callback field with showAccountCenter, as the two views above do.
    /// </summary>
    public override void showDeleteAccountView(Action? success)
    {
        VeltoCallbackManager.deleteAccountSuccessDelegate = success;
        Call(UICorePlugin, "showDeleteAccountView");
    }

    /// <summary>
    /// Returns Java's text directly, null included.
    /// </summary>
    public override string? getActivateCode() => CallString(VeltoPlugin, "getActivateCode");

    /// <summary>
    /// One screen that can end in four ways, so four callbacks are stored. The first three use the
    /// fields of the separate link, delete and switch views; passing null for one of them clears a
    /// callback set by such a view earlier.
    /// </summary>
    public override void showAccountCenter(Action? linkSuccess, Action? deleteSuccess, Action<VeltoSdkAccessToken?>? success, Action<string>? userVerify)
    {
        Log.Info("static VeltoAndroid showAccountCenter");
        VeltoCallbackManager.linkAccountViewSuccessDelegate = linkSuccess;
        VeltoCallbackManager.deleteAccountSuccessDelegate = deleteSuccess;
        VeltoCallbackManager.switchAccountSuccessDelegate = success;
        VeltoCallbackManager.userVerifyDelegate = userVerify;
        Call(UICorePlugin, "showAccountCenter");
    }

    /// <summary>
    /// The dictionary travels as JSON text; null and an empty dictionary both become the empty
    /// text.
    /// </summary>
    public override void showArchive(Dictionary<string, object?>? data)
    {
        Log.Info("static VeltoAndroid showArchive");
        Call(UICorePlugin, "showArchive", _ => [Text(JsonTextOf(data))]);
    }

    /// <summary>
    /// Waits for Java's boolean and returns it, so the answer needs no callback.
    /// </summary>
    public override bool isAccountOnlyTourist()
    {
        Log.Info("static VeltoAndroid isAccountOnlyTourist");
        return CallBoolean(UICorePlugin, "isAccountOnlyTourist");
    }

    /// <summary>
    /// Stores no callbacks, so the caller learns nothing about how the view ends.
    /// </summary>
    public override void showLinkedAfterPurchaseView() => Call(UICorePlugin, "showLinkedAfterPurchaseView");

    private static void _login() => Call(VeltoPlugin, "login");

    private static void _logout() => Call(VeltoPlugin, "logout");

    /// <summary>
    /// The lambda ignores its parameter because a text argument adds nothing to the list of Java
    /// objects to release.
    /// </summary>
    private static void _loginWithDevice(string? activeCode) => Call(VeltoPlugin, "loginWithDevice", _ => [Text(activeCode)]);

    private static void _loginWithWeChat(string? activeCode) => Call(VeltoPlugin, "loginWithWeChat", _ => [Text(activeCode)]);

    private static void _loginWithVisitor(string? activeCode) => Call(VeltoPlugin, "loginWithVisitor", _ => [Text(activeCode)]);

    private static void _fetchMobileAuthCode(string? phoneNumber) =>
        Call(VeltoPlugin, "fetchMobileAuthCode", _ => [Text(phoneNumber)]);

    /// <summary>
    /// The argument array sets the Java order: phone number, code, activeCode, flag. The types must
    /// match too, three texts and one boolean.
    /// </summary>
    private static void _loginWithMobile(string? phoneNumber, string? code, string? activeCode, bool isOneKeyLogin) =>
        Call(VeltoPlugin, "loginWithMobile", _ => [Text(phoneNumber), Text(code), Text(activeCode), JavaValue.Of(isOneKeyLogin)]);

    private static void _fetchEmailAuthCode(string? email) => Call(VeltoPlugin, "fetchEmailAuthCode", _ => [Text(email)]);

    /// <summary>
    /// Both email overloads end here, so a change of the Java argument order is made in this one
    /// place.
    /// </summary>
    private static void _loginWithEmail(string? email, string? password, string? code, string? activeCode) =>
        Call(VeltoPlugin, "loginWithEmail", _ => [Text(email), Text(password), Text(code), Text(activeCode)]);

    private static void _resetPasswordWithEmail(string? email, string? password, string? code) =>
        Call(VeltoPlugin, "resetPasswordWithEmail", _ => [Text(email), Text(password), Text(code)]);

    /// <summary>
    /// Calls the login plugin class, whereas the direct logins use the main plugin.
    /// </summary>
    private static void _showLoginUI(string? activeCode) => Call(LoginPlugin, "showLoginUI", _ => [Text(activeCode)]);

    /// <summary>
    /// Gives the raw text; currentAccessToken does the masking for the log and the parsing.
    /// </summary>
    private static string? _currentAccessToken() => CallString(VeltoPlugin, "currentAccessToken");

    private static void _verifySessionToken(string? token) => Call(VeltoPlugin, "verifySessionToken", _ => [Text(token)]);
}
