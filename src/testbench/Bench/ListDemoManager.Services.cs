/*
 * Draws the buttons for analytics, outside apps, notifications, customer service, rankings and
 * cloud saves, and calls the market SDK through the Java bridge. Most clicks log a line and call
 * Sdk directly, with numeric text fields first checked by TryReadInt. LevelButton covers the
 * analytics calls that take one string. The market buttons go through CallMarket, which opens the
 * class, fetches its instance, finds the method by its signature, calls it and then releases the
 * handles. Exceptions from these synchronous steps reach the catch in Button, which logs them.
 */
using System.Globalization;
using Bramble.Android;
using Bramble.Logging;
using VeltoNS;

namespace GameShell.TestBench;

// Buttons of analytics, links, notifications, customer service, the market SDK, rankings, cloud saves and SDK facts.
public sealed partial class ListDemoManager
{
    /// <summary>The market analytics SDK's Java class.</summary>
    public const string MarketSdkClass = "com.halvoria.market.HalvoriaMarketSDK";

    private void DrawServiceButtons()
    {
        Button("logCustomAFEvent", () =>
        {
            AddLog("call logCustomAFEvent");
            Sdk.logCustomAFEvent("testLogCustomAFEvent", new Dictionary<string, object?>
            {
                ["af_content_type"] = "consume",
                ["af_content_id"] = "1001",
                ["af_quantity"] = 1,
            });
        });
        // The second argument is the text sent to the SDK, which can differ from the button's
        // label.
        LevelButton("testLog", "testLog", Sdk.testLog);
        LevelButton("logStartLevel", "testBrambleLevelName", Sdk.logStartLevel);
        LevelButton("logFinishLevel", "testBrambleLevelName", Sdk.logFinishLevel);
        LevelButton("logUnlockLevel", "testLogUnlockLevel", Sdk.logUnlockLevel);
        LevelButton("logSkipLevel", "testLogSkipLevel", Sdk.logSkipLevel);
        LevelButton("logSkinUsed", "testLogSkinUsed", Sdk.logSkinUsed);
        LevelButton("logAdEntrancePresent", "testLogAdEntrancePresent", Sdk.logAdEntrancePresent);
        Button("jump to chat app", () =>
        {
            AddLog("call openJoinChatGroup ");
            AddLog(Sdk.openJoinChatGroup() ? "Jump success" : "Jump failed");
        });
        Button("jump to whatsapp", () =>
        {
            AddLog("call openJoinWhatsappChatting ");
            AddLog(Sdk.openJoinWhatsappChatting() ? "Jump success" : "Jump failed");
        });
        Button("open rating view", () =>
        {
            AddLog("call openRatingView ");
            AddLog(Sdk.openRatingView() ? "open success" : "open failed");
        });
        Button("open rating ", () =>
        {
            AddLog("call openRating ");
            AddLog(Sdk.openRate("GOOGLEPLAY") ? "open success" : "open failed");
        });
        Button("add local notification", () =>
        {
            AddLog("call addLocalNotification");
            // Read once, so that date, hour and minute belong to the same instant even when the
            // minute changes in between.
            var now = DateTime.Now;
            var message = new VeltoSDKLocalMsg(
                "this is title",
                "this is content",
                now.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
                now.ToString("HH", CultureInfo.InvariantCulture),
                now.ToString("mm", CultureInfo.InvariantCulture));
            AddLog(Sdk.addLocalNotification(message) ? "add success" : "add failed");
        });
        accountType = Field("账号类型：", accountType);
        accountName = Field("账号名称：", accountName);
        Button("bind accounts", () =>
        {
            AddLog("call bind accounts");
            // The account type becomes the integer key of the map, so text that is not a number
            // stops the call before the SDK is reached.
            if (TryReadInt("账号类型：", accountType, out var type))
            {
                Sdk.bindAccounts(new Dictionary<int, string> { [type] = accountName }, _ => AddLog("bind accounts success"), _ => AddLog("bind accounts failed"));
            }
        });
        Button("launch customer system", () =>
        {
            AddLog("call launchCustomer");
            Sdk.launchCustomer();
        });
        pageType = Field("中间页类型：", pageType);
        csEmail = Field("邮箱：", csEmail);
        Button("launch customer system with page", LaunchCustomerWithPage);
        Button("launch customer system with page", LaunchCustomerWithPage);
        Button("get game version", () => LogValue("call getGameVersion", "gameVersion: ", Sdk.getGameVersion));
        Button("showTimeStamp", () => LogValue("call showTimeStamp", "showTimeStamp: ", Sdk.getTimeStamp));
        Button("log market custom event", () =>
        {
            AddLog("call logMarketCustomEvent");
            // The descriptor stands for a method that takes a String and a Map and returns
            // nothing. It has to match the Java method exactly, and the argument array must follow
            // its order.
            CallMarket("logCustomEvent", "(Ljava/lang/String;Ljava/util/Map;)V", bridge =>
            {
                // The map is a Java object created for this call. It is returned twice, as an
                // argument and in the list of owned handles, so that CallMarket releases it after
                // the call.
                var map = CreateJavaMapFromDictionary(new Dictionary<string, string> { ["key"] = "value" });
                return ([JavaValue.Of("eventName"), JavaValue.Of(map)], [map]);
            });
        });
        Button("log market register", () =>
        {
            AddLog("logMarketRegister");
            // Z in the descriptor is a Java boolean, matched by the second argument. No Java
            // object is created here, so the list of owned handles is empty.
            CallMarket("onRegister", "(Ljava/lang/String;Z)V", _ => ([JavaValue.Of("wechat"), JavaValue.Of(true)], []));
        });
        Button("log market login", () =>
        {
            AddLog("logMarketLogin");
            CallMarket("onLogin", "(Ljava/lang/String;Z)V", _ => ([JavaValue.Of("wechat"), JavaValue.Of(true)], []));
        });
        Button("log market purchase", () =>
        {
            AddLog("logMarketPurchase");
            // The eight arguments follow the descriptor one by one: three strings, an int (I), two
            // strings, a boolean (Z) and an int.
            CallMarket(
                "onPurchase",
                "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;ZI)V",
                _ => ([JavaValue.Of("gift"), JavaValue.Of("flower"), JavaValue.Of("008"), JavaValue.Of(1), JavaValue.Of("wechat"), JavaValue.Of("¥"), JavaValue.Of(true), JavaValue.Of(1)], []));
        });
        Button("is user notification enable", () =>
        {
            AddLog("is user notification enable");
            AddLog(Sdk.isUserNotificationEnable() ? "notification enable" : "notification disable");
        });
        Button("open system notification setting", () =>
        {
            AddLog("open system notification setting");
            Sdk.openSystemNotificationSetting();
        });
        rankPageString = Field("页码：", rankPageString);
        rankSizeString = Field("数量：", rankSizeString);
        Button("fetch ranking list", () =>
        {
            AddLog("fetch ranking list");
            // The second check is skipped when the first fails, so with two bad fields only the
            // page number is reported.
            if (TryReadInt("页码：", rankPageString, out var page) && TryReadInt("数量：", rankSizeString, out var size))
            {
                Sdk.fetchRanking("demoCharID", page, size, _ => AddLog("fetch ranking list success"), _ => AddLog("fetch ranking list failed"));
            }
        });
        cloudCacheUid = Field("uid：", cloudCacheUid);
        cloudCacheVersion = Field("version：", cloudCacheVersion);
        cloudCacheData = Field("data：", cloudCacheData);
        Button("save cloud cache", () =>
        {
            AddLog("save cloud cache");
            // The version must be a whole number; the uid and the data are passed on as typed.
            if (TryReadInt("version：", cloudCacheVersion, out var version))
            {
                Sdk.saveCloudCache(cloudCacheUid, version, cloudCacheData, () => AddLog("save cloud cache success"), _ => AddLog("save cloud cache failed"));
            }
        });
        Button("get cloud cache", () =>
        {
            AddLog("get cloud cache");
            Sdk.getCloudCache(cloudCacheUid, _ => AddLog("get cloud cache success"), _ => AddLog("get cloud cache failed"));
        });
        Button("upload file", () => Log.Info("upload file"));
        // The SDK's answer is written as JSON text in a single log entry.
        Button("getSDKInfo", () => AddLog(JsonValueWriter.Write(Sdk.getSDKInfo())));
    }

    /// <summary>
    /// The label names the button and the log line, while text is the argument of the call.
    /// LevelButton("logSkipLevel", "testLogSkipLevel", Sdk.logSkipLevel) logs "call logSkipLevel "
    /// and then sends "testLogSkipLevel".
    /// </summary>
    private void LevelButton(string label, string text, Action<string?> call) =>
        Button(label, () =>
        {
            AddLog("call " + label + " ");
            call(text);
        });

    private void LaunchCustomerWithPage()
    {
        AddLog("call launchCustomerWithTransitPage");
        // The flag follows the latest in-game parameters, set by the listener in
        // RegisterListeners. While it is false, the click ends with a log line and the SDK is not
        // called.
        if (!showAmazonGift)
        {
            AddLog("entrance closed");
            return;
        }

        Sdk.launchCustomerWithTransitPage(pageType, csEmail);
    }

    /// <summary>Calls one instance method of the market SDK's instance; every handle is released on every path.</summary>
    private static void CallMarket(string method, string signature, Func<JavaBridge, (JavaValue[] Args, JavaObjectHandle[] Owned)> arguments)
    {
        var bridge = JavaBridge.Current;
        var cls = bridge.OpenClass(MarketSdkClass);
        try
        {
            // A null instance becomes an exception here, so that the steps below can rely on a
            // usable handle. The outer finally still releases the class.
            var instance = bridge.CallStaticObject(cls, "getInstance")
                ?? throw new InvalidOperationException(MarketSdkClass + ".getInstance returned null");
            try
            {
                // Looked up before the arguments are built, so a wrong name or signature that
                // fails here does so before any argument handle exists.
                var id = bridge.GetMethodId(instance, method, signature);
                var (args, owned) = arguments(bridge);
                try
                {
                    bridge.CallVoidMethod(instance, id, args);
                }
                finally
                {
                    // Argument handles may go only once the call has returned. Release runs from
                    // the inside out: arguments, then the instance, then the class.
                    foreach (var handle in owned)
                    {
                        bridge.ReleaseObject(handle);
                    }
                }
            }
            finally
            {
                bridge.ReleaseObject(instance);
            }
        }
        finally
        {
            bridge.ReleaseClass(cls);
        }
    }
}
