/*
 * Checks the demo game from its saved player data to its shop, running the whole scene against the
 * SDK emulator. A test builds a DemoHost, often waits for login, then either sends an SDK event
 * through the emulator or calls the game as its buttons would. Frames must run before the outcome
 * of an event is read. Results are read from the coin and toast texts, the stored preferences, the
 * log messages and the journal of bridge calls. The SDK keeps static state, so the class belongs
 * to the serial collection.
 */
using Bramble.Android;
using Bramble.Logging;
using Bramble.Ui;

namespace GameShell.TestBench.Tests.Demo;

[Collection(SdkRegistrySerialGroup.Name)]
public sealed class DemoGameManagerTests
{
    [Fact]
    public void First_start_creates_and_saves_a_new_player_and_shows_zero()
    {
        using var demo = new DemoHost();

        Assert.Equal("0", demo.CoinsText);
        // The order list is stored as JSON text inside a JSON string, so an empty list appears as
        // the quoted "[]" and not as a bare array.
        Assert.Equal("""{"coins":0,"showAD":true,"shippedOrdersJSON":"[]"}""", demo.Prefs.GetString("DemoPlayerDataSave"));
        // Setting a preference is not enough: the new player must also have been written out by
        // the time the scene is built.
        Assert.False(demo.Prefs.HasUnsavedChanges);
        Assert.Contains("SavePlayerData: {\"coins\":0,\"showAD\":true,\"shippedOrdersJSON\":\"[]\"}", demo.Sdk.Messages);
    }

    [Fact]
    public void A_stored_player_is_read_back_with_its_orders()
    {
        // The inner quotes are escaped because shippedOrdersJSON is itself a string. Reading takes
        // two passes: the outer object first, then the text ["SO-1","SO-2"] into shippedOrders.
        const string Saved = """{"coins":250,"showAD":false,"shippedOrdersJSON":"[\"SO-1\",\"SO-2\"]"}""";
        using var demo = new DemoHost(prepare: p => p.SetString("DemoPlayerDataSave", Saved));

        Assert.Equal("250", demo.CoinsText);
        Assert.Equal(["SO-1", "SO-2"], demo.Game.currentPlayerData!.shippedOrders);
        Assert.False(demo.Game.currentPlayerData.showAD);
        Assert.Contains("ReadPlayerData: " + Saved, demo.Sdk.Messages);
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_and_a_new_player_starts()
    {
        // The text breaks off after the colon and cannot be parsed. The game must copy it
        // unchanged to the ".damaged" key before the new player's save takes its place.
        using var demo = new DemoHost(prepare: p => p.SetString("DemoPlayerDataSave", "{\"coins\":"));

        Assert.Equal("0", demo.CoinsText);
        Assert.Equal("{\"coins\":", demo.Prefs.GetString("DemoPlayerDataSave.damaged"));
        Assert.Contains(demo.Sdk.Host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ReadPlayerData:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_order_is_delivered_once_and_consumed_each_time_an_unknown_item_stays_unconsumed()
    {
        using var demo = new DemoHost();
        demo.Sdk.Step();

        // The first SO-7 pays 600 coins and is recorded. Its repeat finds the order in the record,
        // so it pays nothing but is consumed again, which leaves 600 coins and two consumePurchase
        // calls. SO-8 names item 9999, which the game does not know, so it is neither consumed nor
        // recorded.
        demo.Sdk.Emulator.Send("unconsumedItemUpdated", DemoHost.Order("1002", "SO-7"));
        demo.Sdk.Step(3);
        demo.Sdk.Emulator.Send("unconsumedItemUpdated", DemoHost.Order("1002", "SO-7"));
        demo.Sdk.Step(3);
        demo.Sdk.Emulator.Send("unconsumedItemUpdated", DemoHost.Order("9999", "SO-8"));
        demo.Sdk.Step(3);

        Assert.Equal("600", demo.CoinsText);
        Assert.Equal(["SO-7", "SO-7"], demo.Sdk.Calls("consumePurchase").Select(c => c.ArgumentValues[0]));
        Assert.Contains("QvLog{ lv=info, msg=alreadySendItem_SO-7 }", demo.Sdk.Messages);
        Assert.Contains("QvLog{ lv=info, msg=willGiveItemSdkOrderID_SO-8_9999 }", demo.Sdk.Messages);
        Assert.Equal("""{"coins":600,"showAD":true,"shippedOrdersJSON":"[\"SO-7\"]"}""", demo.Prefs.GetString("DemoPlayerDataSave"));
    }

    [Fact]
    public void After_remove_ads_the_banner_interstitial_and_native_only_show_the_toast()
    {
        using var demo = new DemoHost();
        demo.UntilLoggedIn();
        // Item 1003 is the remove-ads purchase: its delivery turns showAD off.
        demo.Sdk.Emulator.Send("unconsumedItemUpdated", DemoHost.Order("1003", "SO-3"));
        demo.Sdk.Step(3);
        Assert.False(demo.Game.currentPlayerData!.showAD);
        // Start-up and login also make bridge calls. Clearing them here lets the empty journal at
        // the end prove that none of the three requests reached the SDK.
        demo.Sdk.Bridge.Journal.Clear();

        foreach (var request in new Action[] { demo.Game.ShowBannerAuto, () => demo.Game.showInterstitialAd("menu"), () => demo.Game.showNativeAd("feed") })
        {
            // The toast stays up from the request before, so it is hidden each time to tie the
            // check to the current request.
            demo.Toast.SetActive(false);
            request();
            Assert.True(demo.Toast.ActiveSelf);
            Assert.Equal("You have purchased remove ads", demo.ToastText);
        }

        Assert.Empty(demo.Sdk.Bridge.Journal.Entries);
        Assert.False(demo.Game.bannerSown);
    }

    [Theory]
    [InlineData("coins50", 50)]
    [InlineData("other", 0)]
    public void A_completed_rewarded_video_pays_50_coins_only_for_coins50(string entry, int coins)
    {
        using var demo = new DemoHost();
        demo.UntilLoggedIn();

        // The completion event is sent directly, so no video has to load or play and the entry can
        // be one that pays nothing.
        demo.Sdk.Emulator.Send("rewardedVideoDidFinishPlay", "{\"gameEntry\":\"" + entry + "\",\"adInfo\":{}}");
        demo.Sdk.Step(3);

        Assert.Contains("DemoGaneManager-OnRewardedVideoCompletedEvent", demo.Sdk.Messages);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), demo.CoinsText);
        // The comma after the number ends the match, so a stored 500 could not pass for 50.
        Assert.Contains("\"coins\":" + coins + ",", demo.Prefs.GetString("DemoPlayerDataSave"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_banner_goes_while_a_rewarded_video_plays_and_comes_back_after()
    {
        using var demo = new DemoHost();
        demo.UntilLoggedIn();
        // The video must be loaded first, because a request without one only shows the loading
        // toast.
        demo.Sdk.RunUntil(() => demo.SdkComponent.hasRewardedVideo("coins50"), "video loaded");

        demo.Game.ShowBannerAuto();
        Assert.Equal(0, demo.Sdk.Emulator.BannerPosition);
        demo.Game.showRewardedAd("coins50");
        demo.Sdk.RunUntil(() => demo.Sdk.Messages.Contains("DemoGaneManager-OnRewardedVideoStartedEvent"), "video start");
        // Null means that no banner is showing, while 0 is the position of a visible one.
        Assert.Null(demo.Sdk.Emulator.BannerPosition);
        demo.Sdk.RunUntil(() => demo.Sdk.Messages.Contains("DemoGaneManager-OnRewardedVideoClosedEvent"), "video close");

        Assert.Equal(0, demo.Sdk.Emulator.BannerPosition);
        Assert.Equal("50", demo.CoinsText);
    }

    [Fact]
    public void The_mock_ad_panel_covers_the_game_while_an_ad_plays_and_its_banner_follows_the_sdk()
    {
        using var demo = new DemoHost();
        var full = demo.Root.Find("ADMock/FullScreen")!;
        var banner = demo.Root.Find("ADMock/Banner")!;
        demo.UntilLoggedIn();
        demo.Sdk.RunUntil(() => demo.SdkComponent.hasRewardedVideo("coins50"), "video loaded");
        Assert.False(full.ActiveSelf);

        demo.Game.ShowBannerAuto();
        demo.Sdk.Step(2);
        Assert.True(banner.ActiveSelf);
        demo.Game.showRewardedAd("coins50");
        demo.Sdk.RunUntil(() => demo.Sdk.Messages.Contains("DemoGaneManager-OnRewardedVideoStartedEvent"), "video start");
        // The wait ends as soon as the game has logged the start. Two more frames let the mock
        // panel catch up before it is checked.
        demo.Sdk.Step(2);
        // ActiveInHierarchy also requires the parent ADMock object to be active, which ActiveSelf
        // would not reveal.
        Assert.True(full.ActiveInHierarchy);
        Assert.False(banner.ActiveSelf);
        Assert.Equal("This is a mock reward AD", full.GetComponentInChildren<UiText>()!.Text);

        demo.Sdk.RunUntil(() => demo.Sdk.Messages.Contains("DemoGaneManager-OnRewardedVideoClosedEvent"), "video close");
        demo.Sdk.Step(2);
        Assert.False(full.ActiveSelf);
        Assert.True(banner.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_ad_that_is_not_loaded_shows_the_loading_toast()
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Ads.Available = false;
        using var demo = new DemoHost(profile);
        demo.UntilLoggedIn();

        demo.Game.showRewardedAd("coins50");

        Assert.Equal("Ads are still loading", demo.ToastText);
        // The game has to find out that no ad is ready before it calls the SDK, so the journal
        // holds no showVideoAd.
        Assert.Empty(demo.Sdk.Calls("showVideoAd"));
    }

    [Fact]
    public void Reset_wipes_every_preference_and_starts_at_zero()
    {
        // The language key has nothing to do with the player data. Its loss shows that the reset
        // clears the whole store and not just the save.
        using var demo = new DemoHost(prepare: p => p.SetString("language", "3"));
        // Item 1001 pays 100 coins, so the zero after the reset is a real change.
        demo.Sdk.Emulator.Send("unconsumedItemUpdated", DemoHost.Order("1001", "SO-1"));
        demo.Sdk.Step(3);
        Assert.Equal("100", demo.CoinsText);

        demo.Game.ResetAllData();

        Assert.False(demo.Prefs.HasKey("language"));
        Assert.Equal("0", demo.CoinsText);
        Assert.Equal("""{"coins":0,"showAD":true,"shippedOrdersJSON":"[]"}""", demo.Prefs.GetString("DemoPlayerDataSave"));
    }

    [Fact]
    public void The_shop_lists_the_products_buys_one_and_closes_again()
    {
        using var demo = new DemoHost();
        demo.UntilLoggedIn();
        var shopButton = demo.Root.Find("BtnShop")!.GetComponent<UiButton>()!;

        shopButton.Click();
        Assert.True(demo.Shop.ActiveSelf);
        Assert.Equal("Close", demo.ShopButtonText);
        demo.Sdk.Step();

        var grid = demo.Shop.Find("Grid")!;
        // The first product fills the existing Item object and the other two get clones. The grid
        // therefore has three children, while showingShopItems holds only the two clones, keyed by
        // product ID.
        Assert.Equal(3, grid.Children.Count);
        Assert.Equal("100 Coins\n¥6.00", grid.Find("Item/Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal(["coin_pack_large", "vip_month"], demo.Game.showingShopItems.Keys);
        Assert.Equal("1200 Coins\n¥68.00", demo.Game.showingShopItems["coin_pack_large"].GetComponentInChildren<UiText>()!.Text);
        Assert.False(demo.Toast.ActiveSelf);
        Assert.Contains("showShop", demo.Sdk.Messages);

        demo.Game.showingShopItems["coin_pack_large"].GetComponent<UiButton>()!.Click();
        Assert.Equal("Process...", demo.ToastText);
        Assert.Equal("coin_pack_large", demo.Sdk.Calls("startPayment").Single().ArgumentValues[0]);
        // The payment result arrives some frames after the click, replacing the "Process..."
        // toast.
        demo.Sdk.RunUntil(() => demo.ToastText == "Payment successful, will be shipped later", "payment toast");

        // The clone is fetched before the shop closes, because closing empties the dictionary and
        // it could not be looked up afterwards.
        var clone = demo.Game.showingShopItems["vip_month"];
        shopButton.Click();
        demo.Sdk.Step();
        Assert.False(demo.Shop.ActiveSelf);
        Assert.Equal("Shop", demo.ShopButtonText);
        Assert.Empty(demo.Game.showingShopItems);
        Assert.False(clone.IsAlive);
    }

    [Fact]
    public void A_shop_that_cannot_load_says_so()
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Login.Succeeds = false;
        using var demo = new DemoHost(profile);
        // UntilLoggedIn waits for a catalogue success message, which does not fit a failed login,
        // so a fixed 30 frames run instead.
        demo.Sdk.Step(30);

        demo.Root.Find("BtnShop")!.GetComponent<UiButton>()!.Click();
        demo.Sdk.RunUntil(() => demo.ToastText == "Loading failed, please try again", "failure toast");

        Assert.Contains(demo.Sdk.Host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message == "fetchProductFailed");
        Assert.Empty(demo.Game.showingShopItems);
    }

    [Fact]
    public void The_registered_scene_opens_with_the_sdk_component_as_the_instance()
    {
        // DemoHost would build the scene itself. The plain SDK host is used so that the scene
        // opens by its registered name.
        using var sdk = new SdkTestHost();
        DemoScene.Register(sdk.Host.Engine);

        Assert.True(sdk.Host.Engine.Scenes.Open(DemoScene.Name));
        sdk.Step();

        Assert.NotNull(sdk.Host.Engine.FindFirst<DemoGameManager>());
        // The instance is static, so it must be the component of this engine and not one left by
        // an earlier test.
        Assert.Same(sdk.Host.Engine.FindFirst<VeltoNS.VeltoSDKBramble>(), VeltoNS.VeltoSDKBramble.instance);
        Assert.NotEmpty(sdk.Calls("init"));
    }
}
