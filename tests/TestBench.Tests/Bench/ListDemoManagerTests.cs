/*
 * Drives the test bench screen the way a user would, on a headless host with an emulated SDK.
 * BenchHost creates the screen and runs its first frames; a test then clicks buttons, types into
 * fields or sends emulator messages, and steps frames so that the screen can react. Results are
 * read from three places: the screen's own log and inventory, the controls drawn in the latest
 * frame, and the journal of Java calls. Callbacks arrive some frames after their cause, so tests
 * wait for a log line or step further before they check.
 */
using System.Numerics;
using Bramble.Android;
using Bramble.Gui;
using Bramble.Logging;

namespace GameShell.TestBench.Tests.Bench;

/// <summary>
/// ListDemoManager.onFront is static and BenchHost sets it on creation and disposal, so these tests
/// must not overlap each other.
/// </summary>
[Collection(SdkRegistrySerialGroup.Name)]
public sealed class ListDemoManagerTests
{
    [Fact]
    public void First_frame_sizes_the_screen_registers_the_listeners_and_sets_the_push_alias()
    {
        using var bench = new BenchHost();
        var screen = bench.Screen;

        Assert.Contains("Start", bench.Sdk.Messages);
        // A button is half the screen wide, and its height is an integer division: 1280 / 13 gives
        // 98.
        Assert.Equal((720, 1280, 360, 1280 / 13), (screen.screenWidth, screen.screenHeight, screen.buttonWith, screen.buttonHeight));
        Assert.Equal("100000001", bench.Sdk.Calls("setAlias").Single().ArgumentValues[0]);
        Assert.Contains("App distributor:desktop", screen.logs);

        // The default profile's in-game parameters switch the gift entrance on; its attribution data is listed.
        bench.WaitForLog("find ingame params, key=SHOW_AMAZON_GIFT, value=1");
        Assert.True(screen.showAmazonGift);
        bench.WaitForLog("find af data, key=af_status, value=Organic");
        // The heading line has to come before the entries it introduces.
        Assert.True(screen.logs.IndexOf("af data update") < screen.logs.IndexOf("find af data, key=af_status, value=Organic"));
    }

    [Fact]
    public void Only_the_newest_thirty_entries_are_kept_and_drawn_newest_first()
    {
        using var bench = new BenchHost();
        bench.Screen.logs.Clear();
        // Adds one entry more than the limit straight to the list. Trimming happens in the next
        // frame, so "entry 1" is gone only after the step.
        for (var i = 1; i <= 31; i++)
        {
            bench.Screen.logs.Add("entry " + i);
        }

        bench.Sdk.Step();

        Assert.Equal(30, bench.Screen.logs.Count);
        Assert.Equal("entry 2", bench.Screen.logs[0]);
        var drawn = bench.DrawnLog;
        Assert.StartsWith("entry 31\n*************\nentry 30\n", drawn, StringComparison.Ordinal);
        Assert.EndsWith("entry 2\n*************\n", drawn, StringComparison.Ordinal);
        // The line break is part of the search text, because "entry 1" alone would also match
        // "entry 10" to "entry 19".
        Assert.DoesNotContain("entry 1\n", drawn, StringComparison.Ordinal);
    }

    [Fact]
    public void The_column_is_laid_out_below_the_log_with_gaps_and_label_rows()
    {
        using var bench = new BenchHost();
        var controls = bench.Gui.Controls;
        var buttons = bench.Buttons.ToList();
        // With a height of 1280 these come to 98 and 325, so the second button starts at 325 + 98
        // + 10 = 433.
        var h = 1280 / 13;
        var top = (1280 / 4) + 5;

        Assert.Equal(["showGuidPageView", "init"], buttons.Take(2).Select(b => b.Text));
        Assert.Equal((0f, (float)top, 360f, (float)h), (buttons[0].Screen.X, buttons[0].Screen.Y, buttons[0].Screen.Width, buttons[0].Screen.Height));
        Assert.Equal(top + h + 10, buttons[1].Screen.Y);

        var keyLabel = controls.First(c => c.Text == "公共log-key:");
        var keyField = controls.First(c => c.Kind == GuiControlKind.TextField);
        // A label takes 130 of the 360 units in a row, and the field beside it gets the remaining
        // 230 at the same height.
        Assert.Equal((0f, 130f), (keyLabel.Screen.X, keyLabel.Screen.Width));
        Assert.Equal((130f, 230f, keyLabel.Screen.Y), (keyField.Screen.X, keyField.Screen.Width, keyField.Screen.Y));
        Assert.Equal(30, keyField.Style.FontSize);
        Assert.Equal(28, buttons[0].Style.FontSize);

        var last = buttons[^1];
        Assert.Equal("getSDKInfo", last.Text);
        // The scroll height is the last button's offset from the top of the column plus 100, so it
        // grows with every row added.
        Assert.Equal((int)(last.Screen.Y - top) + 100, bench.Screen.totalScrollHeight);
        Assert.Equal(2, buttons.Count(b => b.Text == "launch customer system with page"));
    }

    /// <summary>
    /// Each row gives a button label, the Java method that has to be called, and the first log
    /// lines after the click, in order. Trailing spaces in labels and lines count, since both are
    /// compared exactly.
    /// </summary>
    public static TheoryData<string, string, string[]> PlainButtons => new()
    {
        { "md5", "getAppSignMD5", ["call getAppSignMD5", "getAppSignMD5:00000000000000000000000000000000"] },
        { "puid", "getPuid", ["call puid", "100000001"] },
        { "showRegion", "getRegion", ["call showRegion", "region: CN"] },
        { "cgi", "getCgi", ["call cgi", "cgi: korrin_wraith"] },
        { "isTourist", "isAccountOnlyTourist", ["call isAccountOnlyTourist"] },
        { "logTestBrambleEvent", "logCustomEvent", ["call log test event"] },
        { "hasReward", "hasRewardedVideo", ["call hasReward True"] },
        { "showBannerAd", "showBanner", ["call showBannerAd "] },
        { "open rating ", "openRating", ["call openRating ", "open success"] },
        { "logStartLevel", "logStartLevel", ["call logStartLevel "] },
        { "get game version", "getVersion", ["call getGameVersion", "gameVersion: 1.0.0"] },
        { "add local notification", "addLocalNotification", ["call addLocalNotification"] },
    };

    [Theory]
    [MemberData(nameof(PlainButtons))]
    public void A_button_calls_its_operation_and_logs_what_it_got(string label, string javaMethod, string[] lines)
    {
        using var bench = new BenchHost();
        bench.Sdk.Sdk.init(null, null);
        // Lets the callbacks of init finish, so that their lines do not land among those of the
        // button.
        bench.Sdk.Step(90);
        // Used as an index below, which holds only while the log stays within its thirty entries;
        // trimming would shift the lines.
        var before = bench.Screen.logs.Count;

        bench.Click(label);

        Assert.NotEmpty(bench.Sdk.Calls(javaMethod));
        // Only as many lines as the row lists are compared, so a button may log more afterwards.
        Assert.Equal(lines, bench.Screen.logs.Skip(before).Take(lines.Length));
    }

    [Fact]
    public void Init_logs_the_result_and_the_region()
    {
        using var bench = new BenchHost();

        bench.Click("init");
        bench.WaitForLog("init success");

        Assert.Equal("1.0", bench.Sdk.Emulator.ContentVersion);
        var logs = bench.Screen.logs;
        var at = logs.IndexOf("init success");
        // The entry just before the success line must be the call itself, and the two after it the
        // result and the region.
        Assert.Equal(["call init"], logs.Skip(at - 1).Take(1));
        Assert.Equal(["{}", "region: CN"], logs.Skip(at + 1).Take(2));
    }

    [Fact]
    public void Typed_fields_are_the_arguments_of_the_buttons_below_them()
    {
        using var bench = new BenchHost();
        bench.Sdk.Sdk.init(null, null);
        bench.Sdk.Step(10);

        // Typing runs a frame of its own, so the screen already holds the text when the button is
        // clicked.
        bench.Type("激活码：", "ACT-7");
        bench.Click("loginWithDevice");
        bench.WaitForLog("loginWithDevice success");
        Assert.Equal("ACT-7", bench.Sdk.Calls("loginWithDevice").Single().ArgumentValues[0]);
        Assert.Contains("call loginWithDevice activeCode:ACT-7", bench.Screen.logs);

        bench.Type("语言:", "ja");
        bench.Click("setLanguage");
        Assert.Equal("ja", bench.Sdk.Calls("setLanguage").Single().ArgumentValues[0]);
        // The Java call received "ja", and the screen's language field is empty again afterwards.
        Assert.Equal(string.Empty, bench.Screen.language);

        // Text that is no whole number stops the action before the Java call; the log names the
        // field and quotes what was typed.
        bench.Type("页码：", "x");
        bench.Click("fetch ranking list");
        Assert.Empty(bench.Sdk.Calls("fetchRanking"));
        Assert.Contains("页码： is not a whole number: \"x\"", bench.Screen.logs);
    }

    [Fact]
    public void Fetched_products_get_buy_buttons_and_a_purchase_is_delivered_once_and_consumed()
    {
        using var bench = new BenchHost();
        bench.Sdk.Sdk.init(null, null);
        bench.Sdk.Step(10);

        bench.Click("fetchItemDetails");
        bench.WaitForLog("call fetchItemDetails success");
        // One more frame, so that the buy buttons for the fetched products are drawn.
        bench.Sdk.Step();
        Assert.Equal(["buy itemId:coin_pack_small", "buy itemId:coin_pack_large", "buy itemId:vip_month"], bench.Buttons.Select(b => b.Text).Where(t => t.StartsWith("buy", StringComparison.Ordinal)));
        Assert.Contains(bench.Screen.logs, l => l.StartsWith("{\"itemID\":\"coin_pack_small\"", StringComparison.Ordinal));

        bench.Click("buy itemId:coin_pack_small");
        var args = bench.Sdk.Calls("startPayment").Single().ArgumentValues;
        Assert.Equal("coin_pack_small", args[0]);
        // The order number is made at run time, so only its form is checked here; the success line
        // below must then repeat the same number.
        Assert.True(long.TryParse(args[1], out _));
        Assert.Equal(["char_people_1", "1", "world", "1"], args.Skip(2));
        bench.WaitForLog("payment have submit success coin_pack_small " + args[1]);

        // The item arrives separately from the submit message, so this waits for it. The five
        // further frames leave room for a second delivery to show up, and the count must still be
        // 1.
        bench.Sdk.RunUntil(() => bench.Screen.playerPackages.ContainsKey("coin_pack_small"), "delivery");
        bench.Sdk.Step(5);
        Assert.Equal(1, bench.Screen.playerPackages["coin_pack_small"]);
        Assert.Empty(bench.Sdk.Emulator.UnconsumedOrders);
    }

    [Fact]
    public void The_same_unconsumed_order_twice_is_delivered_once_but_consumed_both_times()
    {
        using var bench = new BenchHost();
        // Both sends use this one payload, so the order ID is the same each time.
        var payload = SdkTestHost.ListPayload(new { itemID = "gem", sdkOrderID = "SO-9", purchaseTimeMS = 1, consumeTimeMS = 0, cpOrderID = "c", consumeState = 0 });

        bench.Sdk.Emulator.Send("unconsumedItemUpdated", payload);
        bench.Sdk.Step(3);
        bench.Sdk.Emulator.Send("unconsumedItemUpdated", payload);
        bench.Sdk.Step(3);

        Assert.Equal(1, bench.Screen.playerPackages["gem"]);
        Assert.Single(bench.Screen.logs, "will add item to player's package, sdkOrderID: SO-9");
        // A repeated report gives no second item, but it still means that the order is unconsumed,
        // so consumption is requested again.
        Assert.Equal(["SO-9", "SO-9"], bench.Sdk.Calls("consumePurchase").Select(c => c.ArgumentValues[0]));
    }

    [Fact]
    public void A_subscription_in_grace_is_delivered_once_and_removed_after_its_end()
    {
        using var bench = new BenchHost();
        // The periods are built around the current time: `valid` began a minute ago and runs for
        // another hour, `ended` stopped a minute ago. Order ID and state are equal in both, so
        // only the times can cause the different outcomes.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var valid = SdkTestHost.ListPayload(new { itemID = "vip", sdkOrderID = "SUB-1", validTimeMS = now - 60_000, invalidTimeMS = now + 3_600_000, state = 2 });
        var ended = SdkTestHost.ListPayload(new { itemID = "vip", sdkOrderID = "SUB-1", validTimeMS = now - 7_200_000, invalidTimeMS = now - 60_000, state = 2 });

        bench.Sdk.Emulator.Send("subscriptionItemUpdated", valid);
        bench.Sdk.Step(3);
        bench.Sdk.Emulator.Send("subscriptionItemUpdated", valid);
        bench.Sdk.Step(3);
        Assert.Equal(1, bench.Screen.playerPackages["vip"]);
        Assert.Single(bench.Screen.logs, "will active subscription item to player's package, sdkOrderID: SUB-1");

        bench.Sdk.Emulator.Send("subscriptionItemUpdated", ended);
        bench.Sdk.Step(3);
        // The entry is removed and not left at 0, although the same order ID was delivered before.
        Assert.False(bench.Screen.playerPackages.ContainsKey("vip"));
        Assert.Equal("remove item from player's package vip", bench.Screen.logs[^1]);
    }

    [Fact]
    public void Inventory_counts_up_and_down_and_ignores_unknown_ids()
    {
        using var bench = new BenchHost();
        var screen = bench.Screen;

        // The count for "a" goes 1, 2, 1. Removing the unknown "nope" is logged but adds no entry
        // and no negative count.
        screen.giveItem("a");
        screen.giveItem("a");
        screen.removeItem("a");
        screen.removeItem("nope");
        bench.Sdk.Step();

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, screen.playerPackages);
        Assert.Equal("remove item from player's package nope", screen.logs[^1]);
        Assert.Contains(bench.Gui.Controls, c => c.Text == "player packages:\na : 1 \n");
        screen.removeItem("a");
        // Taking away the last one removes the key itself.
        Assert.Empty(screen.playerPackages);
    }

    [Fact]
    public void Market_buttons_call_the_market_sdk_instance_and_release_every_handle()
    {
        using var bench = new BenchHost();
        // Taken before the clicks and compared at the end, so a Java handle left open by either
        // button shows up as a difference.
        var open = bench.Sdk.Bridge.OpenHandleCount;

        bench.Click("log market purchase");
        bench.Click("log market custom event");

        // The class name is part of the lookup because another button calls a method named
        // logCustomEvent too, on a different class.
        var purchase = bench.Sdk.Calls("onPurchase", ListDemoManager.MarketSdkClass).Single();
        Assert.Equal(JournalCallKind.Instance, purchase.CallKind);
        // The journal gives arguments as text, so the boolean and the numbers are compared as
        // strings.
        Assert.Equal(["gift", "flower", "008", "1", "wechat", "¥", "true", "1"], purchase.ArgumentValues);
        var custom = bench.Sdk.Calls("logCustomEvent", ListDemoManager.MarketSdkClass).Single();
        Assert.Equal("eventName", custom.ArgumentValues[0]);
        Assert.Contains("\"key\"", custom.ArgumentValues[1], StringComparison.Ordinal);
        Assert.Equal(["logMarketPurchase", "call logMarketCustomEvent"], bench.Screen.logs.TakeLast(2));
        Assert.Equal(open, bench.Sdk.Bridge.OpenHandleCount);
    }

    [Fact]
    public void The_customer_page_is_closed_without_the_gift_parameter()
    {
        using var bench = new BenchHost();
        // The arriving parameters switch the gift flag on, so clearing it any earlier would be
        // undone.
        bench.WaitForLog("ingame params update");
        bench.Screen.showAmazonGift = false;

        bench.Click("launch customer system with page");

        Assert.Empty(bench.Sdk.Calls("launchCustomerWithTransitPage"));
        Assert.Equal(["call launchCustomerWithTransitPage", "entrance closed"], bench.Screen.logs.TakeLast(2));
    }

    [Fact]
    public void A_java_failure_behind_a_button_is_shown_and_the_screen_goes_on()
    {
        using var bench = new BenchHost();
        // Takes the class name from a call already made during start-up, so the failure is set on
        // the class the screen really uses.
        var plugin = bench.Sdk.Calls("getPuid")[0].ClassName;
        bench.Sdk.Bridge.OverrideThrow(plugin, "getCgi");

        bench.Click("cgi");
        // A second button is clicked after the failure to show that later clicks still work; its
        // result has to be the newest log line.
        bench.Click("puid");

        Assert.Contains(bench.Screen.logs, l => l.StartsWith("cgi threw: ", StringComparison.Ordinal));
        Assert.Contains(bench.Sdk.Host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"cgi\"", StringComparison.Ordinal));
        Assert.Equal("100000001", bench.Screen.logs[^1]);
    }

    [Fact]
    public void Touches_scroll_the_column_below_and_the_log_above()
    {
        using var bench = new BenchHost();

        // Touch positions count from the bottom edge, while controls are laid out from the top. On
        // a screen 1280 high, 300 lies 980 below the top, inside the column that starts at 325;
        // the later touch at 1200 lies 80 below the top, inside the log.
        bench.Gui.QueueTouch(new Touch(0, new Vector2(100, 300), new Vector2(5, 40), TouchPhase.Moved));
        bench.Sdk.Step(2);
        Assert.Equal(40, bench.Screen.btnScrollPosition.Y);

        bench.Gui.QueueTouch(new Touch(0, new Vector2(100, 1200), new Vector2(5, 30), TouchPhase.Moved));
        bench.Sdk.Step(2);
        Assert.Equal(30, bench.Screen.logScrollPosition.Y);
        // Scrolling the log must leave the column where it was.
        Assert.Equal(40, bench.Screen.btnScrollPosition.Y);

        // The touch carries a movement of 40 but is not in the Moved phase, so it must not scroll.
        bench.Gui.QueueTouch(new Touch(0, new Vector2(100, 300), new Vector2(0, 40), TouchPhase.Stationary));
        bench.Sdk.Step(2);
        Assert.Equal(40, bench.Screen.btnScrollPosition.Y);
    }

    [Fact]
    public void Off_front_the_screen_draws_nothing()
    {
        using var bench = new BenchHost();
        // Set after the host is built, because BenchHost turns the flag on; its disposal turns it
        // on again for the next test.
        ListDemoManager.onFront = false;
        // Empties the recorded log, so that the message checked below can only come from the
        // coming frame.
        bench.Sdk.Host.Memory.Clear();

        bench.Sdk.Step();

        Assert.Empty(bench.Gui.Controls);
        Assert.Contains("no on front return", bench.Sdk.Messages);
    }

    [Fact]
    public void Ad_listener_lines_name_the_network_and_a_completed_video_gives_the_reward_item()
    {
        using var bench = new BenchHost();
        // The ad events for videos and interstitials carry this JSON, whereas the native ad event
        // below sends plain text that is logged as it is.
        const string Payload = """{"gameEntry":"wheel","adInfo":{"networkType":"net","adUnitId":"unit","placementId":"place"}}""";

        bench.Sdk.Emulator.Send("rewardedVideoDidAppear", Payload);
        bench.Sdk.Emulator.Send("rewardedVideoDidFinishPlay", Payload);
        bench.Sdk.Emulator.Send("interstitialDidReceiveTap", Payload);
        bench.Sdk.Emulator.Send("onNativeAdDismissed", "default");
        bench.Sdk.Step(3);

        // The reward line must follow directly on the completed video; neither the start nor the
        // tap gives an item.
        Assert.Equal(
            [
                "show reward start wheel,network: net, adUnitId: unit, placementId: place",
                "show reward complete wheel,network: net, adUnitId: unit, placementId: place",
                "add item to player's package reward_item",
                "Interstitial click wheel,network: net, adUnitId: unit, placementId: place",
                "NativeAd Did Dismissed: default",
            ],
            bench.Screen.logs.TakeLast(5));
        Assert.Contains("show reward start wheel,network: net, adUnitId: unit, placementId: place", bench.Sdk.Messages);
        Assert.Equal(1, bench.Screen.playerPackages["reward_item"]);
    }

    [Fact]
    public void Sharing_a_file_writes_the_picture_once_beside_the_persistent_folder()
    {
        using var bench = new BenchHost();
        bench.Type("分享文件：", "1");
        bench.Type("分享朋友圈：", "2");

        bench.Click("share to qq");
        bench.Click("share to wechat");

        var path = bench.Screen.PersistentDataPathForFile("demoappshare.jpeg");
        // The trailing slash is cut first, since GetDirectoryName would otherwise return the
        // persistent folder itself and not its parent.
        Assert.Equal(Path.GetDirectoryName(bench.Sdk.Host.Engine.Paths.PersistentDataPath.TrimEnd('/')), Path.GetDirectoryName(path));
        Assert.True(File.Exists(path));
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
        var qq = bench.Sdk.Calls("openShareToQQ").Single().ArgumentValues;
        // The second argument is a JSON text that carries the picture's path and the typed scene,
        // which must be the number 2 and not text.
        using (var shared = System.Text.Json.JsonDocument.Parse(qq[1]!))
        {
            Assert.Equal(path, shared.RootElement.GetProperty("image").GetString());
            Assert.Equal(2, shared.RootElement.GetProperty("shareScene").GetInt32());
        }

        Assert.NotEmpty(bench.Sdk.Calls("openShareToWeChat"));
        Assert.Contains("share to wechat", bench.Sdk.Messages);
        Assert.Contains("end share to wechat", bench.Sdk.Messages);
        // A file name that climbs to a parent folder is refused with an exception instead of being
        // turned into a path.
        Assert.Throws<ArgumentException>(() => bench.Screen.PersistentDataPathForFile("../x"));
    }
}
