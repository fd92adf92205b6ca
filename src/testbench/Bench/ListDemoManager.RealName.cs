/*
 * Draws the buttons for real-name checks, play time, paid amounts, device facts and account links.
 * Clicks log a call line first; direct getters then log their value at once, while queries and
 * links log from success or failure callbacks. The text fields are drawn on each pass and write
 * back to fields of the screen, which the click actions read at the moment of the click. A typed
 * amount must pass TryReadInt before the SDK is asked.
 */
using VeltoNS;

namespace GameShell.TestBench;

// Buttons of real-name verification and play time, device facts and third-party account links.
public sealed partial class ListDemoManager
{
    /// <summary>
    /// Indexed by the numeric payment status, so the order must match the enum's values: 0 shows
    /// recharge as allowed, 1 the under-eight refusal, 2 the total limit and 3 the single-payment
    /// limit.
    /// </summary>
    private static readonly string[] PaymentStatusTexts = ["允许充值", "小于8岁，不允许充值", "超过总充值上限，不允许充值", "超过单次充值上限，不允许充值"];

    private void DrawRealNameAndDeviceButtons()
    {
        Button("openPrevention", () =>
        {
            AddLog("call openPrevention");
            Sdk.openRealnamePrevention();
        });
        Button("getTotalOnlineTime", () =>
        {
            AddLog("call getTotalOnlineTime");
            AddLog("total online time:" + Invariant(Sdk.getPreventionTotalOnlineTime()));
        });
        Button("getRealnameHeatBeat", () =>
        {
            AddLog("call getRealnameHeatBeat");
            var beat = Sdk.getRealnameHeartBeat();
            // Without a heartbeat there is nothing to format, so the click ends here with its own
            // line.
            if (beat is null)
            {
                AddLog("no heartbeat");
                return;
            }

            // Both times are printed as raw milliseconds. Any status other than addictionPrevent
            // is shown as normal.
            AddLog("今天累计在线时长：" + Invariant(beat.totalTime_ms) + "，该实名用户所有游戏总时长：" + Invariant(beat.totalTimeIdCard_ms)
                + "，状态：" + (beat.status == VeltoSDKRealnameHeartBeatStatus.addictionPrevent ? "防沉迷控制" : "正常"));
        });
        name = Field("姓名：", name);
        idCard = Field("身份证：", idCard);
        Button("fetchIdCardInfo", () =>
        {
            AddLog("call fetchIdCardInfo");
            Sdk.queryRealnameInfo(_ => AddLog("fetchIdCardInfo success"), _ => AddLog("fetchIdCardInfo failed"));
        });
        Button("verifyIdCard", () =>
        {
            AddLog("call verifyIdCard");
            Sdk.realnameAuthentication(name, idCard, _ => AddLog("verifyIdCard success"), _ => AddLog("verifyIdCard failed"));
        });
        // The same field backs the amount row among the start buttons, so text typed in either row
        // shows up in both.
        queryAmount = Field("充值金额", queryAmount);
        Button("fetchPaidAmount", () =>
        {
            AddLog("call fetchPaidAmount");
            // TryReadInt has already logged the bad text, so returning is enough.
            if (!TryReadInt("充值金额", queryAmount, out var amount))
            {
                return;
            }

            Sdk.fetchPaidAmountMonthly(
                amount,
                info =>
                {
                    AddLog("fetchPaidAmount success");
                    if (info is null)
                    {
                        return;
                    }

                    var state = (int)info.status;
                    // Status 1 picks the second text, while a value outside the table, such as 7
                    // or -1, is printed as its number instead of throwing.
                    var stateText = state >= 0 && state < PaymentStatusTexts.Length ? PaymentStatusTexts[state] : Invariant(state);
                    AddLog("查询金额: " + Invariant(info.queryAmount) + ", 本月充值金额：" + Invariant(info.rechargeAmount) + ", 状态: " + stateText);
                },
                _ => AddLog("fetchPaidAmount failed"));
        });
        Button("currentToken", () =>
        {
            AddLog("call currentAccessToken");
            AddLog(Sdk.currentAccessToken()?.ToString() ?? "null");
        });
        Button("puid", () =>
        {
            AddLog("call puid");
            AddLog(Sdk.getPuid() ?? "null");
        });
        // Passes the getter itself, so LogValue reads the value on a click and not on each drawing
        // pass.
        Button("showRegion", () => LogValue("call showRegion", "region: ", Sdk.getRegion));
        Button("cgi", () => LogValue("call cgi", "cgi: ", Sdk.getCgi));
        Button("versionCode", () => LogValue("call versionCode", "versionCode: ", Sdk.getPackageVersionCode));
        Button("linkGameCenter", () =>
        {
            AddLog("call linkgamecenter");
            Sdk.linkWithGameCenter(_ => AddLog("linkGameCenter success"), _ => AddLog("linkGameCenter failed"));
        });
        Button("linkFacebook", () =>
        {
            AddLog("call linkfacebook");
            Sdk.linkWithFacebook(_ => AddLog("linkFacebook success"), _ => AddLog("linkFacebook failed"));
        });
        Button("linkWeChat", () =>
        {
            AddLog("call linkwechat");
            Sdk.linkWithWeChat(_ => AddLog("linkWeChat success"), _ => AddLog("linkWeChat failed"));
        });
    }
}
