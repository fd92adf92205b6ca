using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void Accounts(JavaClassDefinition d, SdkEmulator emu) => d
        .VoidMethod("login", [], _ => emu.Login("login", "sdkLoginSuccess", "sdkLoginFailed", visitor: false))
        .VoidMethod("logout", [], _ => emu.Logout())
        .VoidMethod("loginWithDevice", [S], _ => emu.Login("loginWithDevice", "sdkLoginDeviceSuccess", "sdkLoginDeviceFailed", visitor: false))
        .VoidMethod("loginWithWeChat", [S], _ => emu.Login("loginWithWeChat", "sdkLoginWeChatSuccess", "sdkLoginWeChatFailed", visitor: false))
        .VoidMethod("loginWithVisitor", [S], _ => emu.Login("loginWithVisitor", "sdkLoginVisitorSuccess", "sdkLoginVisitorFailed", visitor: true))
        .VoidMethod("fetchMobileAuthCode", [S], c => emu.FetchAuthCode(c.String(0), "fetchMobileAuthCodeSuccess", "fetchMobileAuthCodeFailed"))
        .VoidMethod("loginWithMobile", [S, S, S, Z], _ => emu.Login("loginWithMobile", "sdkLoginMobileSuccess", "sdkLoginMobileFailed", visitor: false))
        .VoidMethod("fetchEmailAuthCode", [S], c => emu.FetchAuthCode(c.String(0), "fetchEmailAuthCodeSuccess", "fetchEmailAuthCodeFailed"))
        .VoidMethod("loginWithEmail", [S, S, S, S], _ => emu.Login("loginWithEmail", "sdkLoginEmailSuccess", "sdkLoginEmailFailed", visitor: false))
        .VoidMethod("resetPasswordWithEmail", [S, S, S], c => emu.ResetPassword(c.String(0), c.String(1), c.String(2)))
        .StringMethod("currentAccessToken", [], _ => emu.CurrentAccessTokenJson())
        .VoidMethod("verifySessionToken", [S], c => emu.VerifySessionToken(c.String(0)))
        .VoidMethod("reLoginFlow", [], _ => emu.Login("reLoginFlow", "reLoginFlowSuccess", "reLoginFlowFailed", visitor: false))
        .VoidMethod("linkGoogle", [], _ => emu.Link(3, "sdkLinkGameCenterSuccess", "sdkLinkGameCenterSuccessFailed"))
        .VoidMethod("linkFacebook", [], _ => emu.Link(4, "sdkLinkFacebookSuccess", "sdkLinkFacebookSuccessFailed"))
        .VoidMethod("linkWeChat", [], _ => emu.Link(5, "sdkLinkWeChatSuccess", "sdkLinkWeChatSuccessFailed"))
        .VoidMethod("linkEmail", [S, S, S], _ => emu.Link(7, "sdkLinkEmailSuccess", "sdkLinkEmailSuccessFailed"))
        .VoidMethod("linkMobile", [S, S], _ => emu.Link(6, "sdkLinkMobileSuccess", "sdkLinkMobileFailed"))
        .VoidMethod("bindAccounts", [HashMap], c => emu.BindAccounts(c.NotNull(c.Object(0), "the accounts map")))
        .StringMethod("getActivateCode", [], _ => emu.Profile.Device.ActivateCode);
}
