/*
 * Draws the bench's buttons for login, account linking, password reset and invitations, with the
 * text fields that feed them. Each Button pairs a label with a lambda that logs a "call" line,
 * invokes the SDK and passes callbacks that log the outcome. The typed values are members of the
 * class, so one entry serves several buttons: the email, password and code used for login also
 * serve linking and resetting. Fetch a code and type it in before using the buttons that send it.
 */
using VeltoNS;

namespace GameShell.TestBench;

// Buttons of accounts and login, account links and invitations.
public sealed partial class ListDemoManager
{
    private void DrawAccountButtons()
    {
        Button("getActivateCode", () => LogValue("call getActivateCode", "activateCode:", Sdk.getActivateCode));
        Button("redeem", () =>
        {
            // Logged before the SDK is called, so this line precedes the outcome even if a
            // callback were to run synchronously; the other callback buttons keep this order.
            AddLog("call redeem");
            Sdk.getRedeem(string.Empty, text => AddLog("redeem success:" + text), _ => AddLog("redeem failed"));
        });
        Button("login", () =>
        {
            AddLog("call login");
            Sdk.login(_ => AddLog("login success"), _ => AddLog("login failed"));
        });
        Button("logout", () =>
        {
            AddLog("call logout");
            Sdk.logout(_ => AddLog("logout success"), _ => AddLog("logout failed"));
        });
        // Field takes the current text and returns the text to keep, so the result must be
        // assigned back or typing would be lost. The lambdas capture the instance, not the string,
        // and so read the value held when they run.
        activeCode = Field("激活码：", activeCode);
        Button("loginWithDevice", () =>
        {
            AddLog("call loginWithDevice activeCode:" + activeCode);
            Sdk.loginWithDevice(activeCode, _ => AddLog("loginWithDevice success"), _ => AddLog("loginWithDevice failed"));
        });
        Button("loginWithWeChat", () =>
        {
            AddLog("call loginWithWeChat activeCode:" + activeCode);
            Sdk.loginWithWeChat(activeCode, _ => AddLog("loginWithWeChat success"), _ => AddLog("loginWithWeChat failed"));
        });
        phoneNum = Field("手机号：", phoneNum);
        Button("fetchMobileAuthCode", () =>
        {
            AddLog("call fetchMobileAuthCode");
            Sdk.fetchMobileAuthCode(phoneNum, _ => AddLog("fetchMobileAuthCode success"), _ => AddLog("fetchMobileAuthCode failed"));
        });
        authCode = Field("验证码：", authCode);
        Button("loginWithMobile", () =>
        {
            AddLog("call loginWithMobile activeCode:" + activeCode);
            // The false here and the true in loginWithMobileOneKey are the only difference between
            // the two SDK calls; phone number, code and activation code go along in both.
            Sdk.loginWithMobile(phoneNum, authCode, activeCode, false, _ => AddLog("loginWithMobile success"), _ => AddLog("loginWithMobile failed"));
        });
        Button("loginWithMobileOneKey", () =>
        {
            AddLog("call loginWithMobileOneKey activeCode:" + activeCode);
            Sdk.loginWithMobile(phoneNum, authCode, activeCode, true, _ => AddLog("loginWithMobileOneKey success"), _ => AddLog("loginWithMobileOneKey failed"));
        });
        email = Field("邮箱：", email);
        Button("fetchEmailAuthCode", () =>
        {
            AddLog("call fetchEmailAuthCode");
            Sdk.fetchEmailAuthCode(email, _ => AddLog("fetchEmailAuthCode success"), _ => AddLog("fetchEmailAuthCode failed"));
        });
        password = Field("密码：", password);
        // Edits the same authCode as the field above loginWithMobile, so text typed in either
        // place shows in both and a mobile code is overwritten by an email one. linkEmail,
        // linkMobile and resetPasswordWithEmail send this value too.
        authCode = Field("验证码：", authCode);
        Button("loginWithEmail", () =>
        {
            AddLog("call loginWithEmail activeCode:" + activeCode);
            Sdk.loginWithEmail(email, password, authCode, activeCode, _ => AddLog("loginWithEmail success"), _ => AddLog("loginWithEmail failed"));
        });
        Button("loginWithVisitor", () =>
        {
            AddLog("call loginWithVisitor activeCode:" + activeCode);
            Sdk.loginWithVisitor(activeCode, _ => AddLog("loginWithVisitor success"), _ => AddLog("loginWithVisitor failed"));
        });
        Button("autoLoginVisitorWithUI", () =>
        {
            AddLog("call autoLoginVisitorWithUI");
            // The SDK method says Tourist where the label and log lines say Visitor; search for
            // both words when tracing this button.
            Sdk.autoLoginTouristWithUI(_ => AddLog("autoLoginVisitorWithUI success"), _ => AddLog("autoLoginVisitorWithUI failed"));
        });
        Button("linkEmail", () =>
        {
            AddLog("call linkEmail");
            Sdk.linkWithEmail(email, password, authCode, _ => AddLog("linkEmail success"), _ => AddLog("linkEmail failed"));
        });
        Button("linkMobile", () =>
        {
            AddLog("call linkMobile");
            Sdk.linkWithMobile(phoneNum, authCode, _ => AddLog("linkMobile success"), _ => AddLog("linkMobile failed"));
        });
        Button("resetPasswordWithEmail", () =>
        {
            AddLog("call resetPasswordWithEmail");
            Sdk.resetPasswordWithEmail(email, password, authCode, _ => AddLog("resetPasswordWithEmail success"), _ => AddLog("resetPasswordWithEmail failed"));
        });
        Button("verifySessionToken", () =>
        {
            AddLog("call verifySessionToken");
            // The token is read at the moment of the call; when currentAccessToken returns null,
            // null is passed on as the session token.
            Sdk.verifySessionToken(Sdk.currentAccessToken()?.sessionToken, _ => AddLog("verifySessionToken success"), _ => AddLog("verifySessionToken failed"));
        });
        Button("createInviteCode", () =>
        {
            AddLog("call createInviteCode");
            Sdk.createInviteCode(code => AddLog("createInviteCode success inviteCode:" + code), _ => AddLog("createInviteCode failed"));
        });
        Button("fetchInviteeList", () =>
        {
            AddLog("call fetchInviteeList");
            // A null list is treated as empty and logs "受邀者[]"; two invitees whose JSON texts are
            // A and B log "受邀者[A,B]".
            Sdk.fetchInviteeList(
                list => AddLog("fetchInviteeList success:" + "受邀者[" + string.Join(",", (list ?? []).Select(JsonValueText.Of)) + "]"),
                _ => AddLog("fetchInviteeList failed"));
        });
        inviteCode = Field("邀请码：", inviteCode);
        Button("uploadInviteCode", () =>
        {
            AddLog("call uploadInviteCode");
            Sdk.uploadInviteCode(inviteCode, id => AddLog("uploadInviteCode success gameAccountId:" + id), _ => AddLog("uploadInviteCode failed"));
        });
    }
}
