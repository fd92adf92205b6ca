/*
 * Draws the buttons for start-up, global log parameters, sharing, campaigns, permissions and
 * account screens, and holds helpers that the other button groups use as well. Fields are redrawn
 * and stored on each pass, and the click actions read them when they run. The share methods turn
 * those texts into SDK objects, with "1" or "2" acting as switches; CampaignType and ShareFile
 * serve both targets. LogValue, TryReadInt and Json keep log lines and number checks uniform.
 * Results of SDK calls that take callbacks arrive there, so a finished click does not mean a
 * finished operation.
 */
using Bramble.Logging;
using VeltoNS;

namespace GameShell.TestBench;

// Buttons from the guide page to the login screen: start-up, analytics, sharing, campaigns, account screens.
public sealed partial class ListDemoManager
{
    /// <summary>
    /// Target page of both the WeChat mini-program share and the QQ share.
    /// </summary>
    private const string ShareWebPage = "https://example.com/gameshell/share";

    private void DrawStartButtons()
    {
        Button("showGuidPageView", () =>
        {
            AddLog("call showGuidPageView");
            Sdk.showGuidPageView(_ => AddLog("showGuidPageView success"));
        });
        Button("init", () =>
        {
            AddLog("call init");
            Sdk.init(
                myGameContentVersion,
                result =>
                {
                    AddLog("init success");
                    AddLog(Json(result));
                    // Read inside the success callback, so the region is the one known after
                    // initialisation.
                    AddLog("region: " + Sdk.getRegion());
                },
                error =>
                {
                    AddLog("init failed");
                    AddLog(Json(error));
                });
        });
        globalEventKey = Field("公共log-key:", globalEventKey);
        globalEventValue = Field("公共log-value:", globalEventValue);
        Button("添加公共log参数", () =>
        {
            Log.Info("add global envent param");
            // Sends one pair, built from the two texts as they stand at the click.
            Sdk.addEventGlobalParams(new Dictionary<string, string> { [globalEventKey] = globalEventValue });
        });
        // The texts of this and the following rows steer the share buttons. Type, timeline, mini
        // program and file are compared with exact strings, so "1 " with a trailing space does not
        // count as "1".
        appSharedCampaignType = Field("活动类型（分享/邀请）：", appSharedCampaignType);
        appSharedEntrance = Field("分享入口：", appSharedEntrance);
        appSharedTitle = Field("标题：", appSharedTitle);
        appSharedDescription = Field("描述：", appSharedDescription);
        appSharedTimeline = Field("分享朋友圈：", appSharedTimeline);
        appSharedMiniProgram = Field("分享小程序：", appSharedMiniProgram);
        appSharedFile = Field("分享文件：", appSharedFile);
        Button("share to wechat", ShareToWechat);
        Button("share to qq", ShareToQQ);
        // The SDK is asked before LogCampaign starts. If that call throws, the call line is
        // missing and just the line written by Button's catch appears.
        Button("getSharedCampaignInfo", () => LogCampaign("call getSharedCampaignInfo:", Sdk.getSharedCampaignInfo()));
        Button("getInvitedCampaignInfo", () => LogCampaign("call getInvitedCampaignInfo:", Sdk.getInvitedCampaignInfo()));
        Button("fetchInviteBonusList", () =>
        {
            AddLog("fetch invite bonus list");
            Sdk.fetchInviteBonusList(
                categories =>
                {
                    AddLog("fetch bonus success");
                    foreach (var category in categories)
                    {
                        AddLog("total: " + Invariant(category.total));
                        AddLog("category: " + category.category);
                        // A category without a bonus list prints the heading alone; otherwise each
                        // bonus is one line of JSON.
                        AddLog("bonusList: \n" + string.Join("\n", (category.bonusList ?? []).Select(b => Json(b))));
                    }
                },
                error => AddLog("fetch bonus list failed: code: " + error?.clientCode + " msg: " + error?.clientMessage));
        });
        inviteId = Field("inviteId:", inviteId);
        pkey = Field("pkey:", pkey);
        Button("acceptBonus", () =>
        {
            AddLog("call accept bonus");
            Sdk.acceptInviteBonus(
                inviteId,
                pkey,
                () => AddLog("获取奖励成功"),
                error => AddLog("获取奖励失败: code: " + error?.clientCode + "msg: " + error?.clientMessage));
        });
        Button("logTestBrambleEvent", () =>
        {
            AddLog("call log test event");
            // Mixes text, a number and both booleans, so one click exercises several value types.
            Sdk.logCustomEvent("testBrambleEvent", new Dictionary<string, object?>
            {
                ["stringValue"] = "hello",
                ["numberValue"] = 1234567,
                ["boolValueTrue"] = true,
                ["boolValueFalse"] = false,
            });
        });
        Button("getCpParams", () =>
        {
            AddLog("call get cp params");
            AddLog(JsonValueWriter.Write(Sdk.getCpParams()));
        });
        Button("requestPermission", () =>
        {
            AddLog("call requestPermission");
            Sdk.requestPermission(
                [new VeltoPermissionsInfo("存储文件", "android.permission.WRITE_EXTERNAL_STORAGE")],
                () => AddLog("requestPermission finish"),
                () => AddLog("requestPermission cancel"));
        });
        Button("isTourist", () =>
        {
            AddLog("call isAccountOnlyTourist");
            AddLog("isAccountOnlyTourist:" + YesNo(Sdk.isAccountOnlyTourist()));
        });
        Button("showLinkedAfterPurchaseView", () =>
        {
            AddLog("open showLinkedAfterPurchaseView");
            Sdk.showLinkedAfterPurchaseView();
        });
        Button("showAccountCenter", () =>
        {
            AddLog("call showAccountCenter");
            Sdk.showAccountCenter(
                () => AddLog("link account success"),
                () => AddLog("delete account success"),
                _ => AddLog("switch account success"),
                _ => AddLog("userVerify"));
        });
        language = Field("语言:", language);
        Button("setLanguage", () =>
        {
            AddLog("call setLanguage");
            Sdk.setLanguage(language);
            // Clears the row for the next pass. If setLanguage throws, this line is not reached
            // and the typed text stays.
            language = string.Empty;
        });
        Button("openNoticeDialog", () =>
        {
            AddLog("call openNoticeDialog");
            Sdk.openNoticeDialog();
        });
        Button("md5", () => LogValue("call getAppSignMD5", "getAppSignMD5:", Sdk.getAppSignMD5));
        Button("sha1", () => LogValue("call getAppSignSHA1", "getAppSignSHA1:", Sdk.getAppSignSHA1));
        Button("sha256", () => LogValue("call getAppSignSHA256", "getAppSignSHA256:", Sdk.getAppSignSHA256));
        Button("logPlayerInfoString", () =>
        {
            AddLog("call logPlayerInfo");
            Sdk.logPlayerInfo("brambletest", "brambletest", 1, "brambletest", "brambletest", new Dictionary<string, string> { ["testKey"] = "testValue" });
        });
        Button("showRealNameView", () =>
        {
            AddLog("call showRealNameView");
            Sdk.showRealNameView(_ => AddLog("callRealNameUI success"), _ => AddLog("callRealNameUI failed"));
        });
        // Shares its text with the amount row of the real-name buttons, which is drawn later in
        // the same pass.
        queryAmount = Field("充值金额", queryAmount);
        Button("realNameRecharge", () =>
        {
            AddLog("call realNameRecharge");
            if (TryReadInt("充值金额", queryAmount, out var amount))
            {
                Sdk.realNameRecharge(
                    amount,
                    _ => AddLog("realNameRecharge success"),
                    _ => AddLog("realNameRecharge failed"),
                    _ => AddLog("realNameRecharge failederror"));
            }
        });
        Button("showLinkAccountView", () =>
        {
            AddLog("call showLinkAccountView");
            Sdk.showLinkAccountView(() => AddLog("link account success"));
        });
        Button("showSwithAccountView", () =>
        {
            AddLog("call showSwithAccountView");
            Sdk.showSwitchAccountView(_ => AddLog("switch account success"));
        });
        Button("showDeleteAccountView", () =>
        {
            AddLog("call showDeleteAccountView");
            Sdk.showDeleteAccountView(() => AddLog("delete account success"));
        });
        Button("showLoginUI", () =>
        {
            AddLog("call showLoginUI");
            Sdk.showLoginUI(_ => AddLog("login success"), _ => AddLog("showLoginUI failed"), "A2ENT2");
        });
    }

    /// <summary>
    /// Builds the media object and its type together, since both go into the shared data and must
    /// describe the same kind of content. The mini program is checked first: with both the
    /// mini-program and the file text set to "1", the mini program is sent and the file is ignored.
    /// </summary>
    private void ShareToWechat()
    {
        Log.Info("share to wechat");
        var thumb = DemoShareImage.PngBase64;
        var media = new VeltoWechatSharedMediaObject();
        VeltoAppSharedMediaType mediaType;
        if (appSharedMiniProgram == "1")
        {
            mediaType = VeltoAppSharedMediaType.MiniProgram;
            media.setMiniProgram(ShareWebPage, "gh_7b04e9d35c62", null);
        }
        else
        {
            mediaType = VeltoAppSharedMediaType.Image;
            // The picture travels either as a file path or as Base64 text, and the unused argument
            // is null. The file is written to disk only on the first of these paths.
            if (appSharedFile == "1")
            {
                media.setImage(null, ShareFile());
            }
            else
            {
                media.setImage(thumb, null);
            }
        }

        var data = new VeltoWechatSharedData(
            CampaignType(),
            appSharedTitle,
            appSharedDescription,
            thumb,
            appSharedTimeline == "1" ? VeltoAppSharedScene.Timeline : VeltoAppSharedScene.Session,
            mediaType,
            media);
        Sdk.openShareToWechat(appSharedEntrance, data, () => AddLog("分享成功"), error => AddLog("分享失败: " + error?.clientMessage));
        // Marks the return of the call, not the end of the share; the outcome is logged by one of
        // the two callbacks.
        Log.Info("end share to wechat");
    }

    /// <summary>
    /// Sends the picture as a file and ignores the mini-program and file switches. The timeline
    /// text is read differently here: "2" selects Zone, and "1", which means Timeline for WeChat,
    /// falls back to Session.
    /// </summary>
    private void ShareToQQ()
    {
        Log.Info("share to qq");
        var data = new VeltoQQSharedData(
            CampaignType(),
            appSharedTitle,
            appSharedDescription,
            ShareWebPage,
            appSharedTimeline == "2" ? VeltoAppSharedScene.Zone : VeltoAppSharedScene.Session,
            VeltoAppSharedMediaType.Image,
            ShareFile());
        Sdk.openShareToQQ(appSharedEntrance, data, () => AddLog("分享成功"), error => AddLog("分享失败: " + error?.clientMessage));
    }

    /// <summary>
    /// Only the exact text "1" means an invitation; anything else, including an empty field, counts
    /// as a share.
    /// </summary>
    private VeltoAppSharedCampaignType CampaignType() =>
        appSharedCampaignType == "1" ? VeltoAppSharedCampaignType.invite : VeltoAppSharedCampaignType.share;

    /// <summary>The share picture as a file beside the persistent data folder, written once.</summary>
    private string ShareFile()
    {
        var path = PersistentDataPathForFile("demoappshare.jpeg");
        // An existing file is reused without comparing its content, so a changed picture is not
        // picked up until the old file is gone.
        if (!File.Exists(path))
        {
            // Written to a temporary name first, so an interrupted write never leaves half a picture behind.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, DemoShareImage.PngBytes);
            // Both names lie in the same folder, so the move is a rename. Overwriting covers a
            // target that appeared after the check above.
            File.Move(temp, path, overwrite: true);
        }

        return path;
    }

    /// <summary>
    /// A null info means that no campaign was found; it is logged as such, and the fields below are
    /// read only past that check.
    /// </summary>
    private void LogCampaign(string callLine, VeltoAppSharedCampaignInfo? info)
    {
        AddLog(callLine);
        if (info is null)
        {
            AddLog("no campaign");
            return;
        }

        AddLog("campaign type: " + info.campaignType);
        AddLog("name: " + info.name);
        AddLog("startTime: " + Invariant(info.startTime));
        AddLog("endTime: " + Invariant(info.endTime));
    }

    /// <summary>
    /// Takes a function rather than a value, so the call line is logged before the read and stays
    /// in the log if the read throws. A null result leaves just the prefix, such as "region: ".
    /// </summary>
    private void LogValue(string callLine, string prefix, Func<string?> read)
    {
        AddLog(callLine);
        AddLog(prefix + read());
    }

    /// <summary>
    /// Returns false after logging the reason itself, so callers merely skip their call. Accepts
    /// "12", " 12 " and "-3"; rejects empty text, "1.5", "1,000" and "3000000000", which exceeds an
    /// int. There is no range check, so zero and negative numbers pass.
    /// </summary>
    private bool TryReadInt(string fieldLabel, string text, out int value)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        AddLog(fieldLabel + " is not a whole number: \"" + text + "\"");
        return false;
    }

    /// <summary>
    /// A null record becomes the text "null", so callbacks can log an absent result or error
    /// without a check of their own.
    /// </summary>
    private static string Json<T>(T? record)
        where T : class => record is null ? "null" : RecordJsonText.Of(record);
}
