/*
 * Runs whole round trips: a facade call goes through the Java bridge to the SDK emulator, whose
 * answer is queued as a message and reaches the caller's callback while frames are stepped. Since
 * answers come later, tests capture them in locals and use RunUntil to step the engine until the
 * local is filled. Most tests begin with StartedFacade, which completes init first; the two
 * start-up tests build a FacadeHost themselves because init is what they examine. Callbacks that
 * must not run call Assert.Fail.
 */
using Bramble.Android;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>An operation called, the emulator's SDK message delivered, the caller's callback holding the decoded record.</summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class EndToEndTests
{
    /// <summary>
    /// Each init call fills the same static slots, so the second pair replaces the first before any
    /// answer is delivered. The emulator still answers both calls, which is why the second list
    /// holds "started" twice.
    /// </summary>
    [Fact]
    public void Start_up_answers_reach_only_the_callbacks_of_the_second_init()
    {
        using var facade = new FacadeHost();
        var first = new List<string>();
        var second = new List<string>();

        facade.Sdk.init(_ => first.Add("started"), e => first.Add("failed"));
        facade.Sdk.init("1.0", _ => second.Add("started"), e => second.Add("failed"));
        // This waits until both messages have been sent, which does not mean they have been
        // delivered; Deliver then steps further frames to hand over what is still queued.
        facade.Host.RunUntil(() => facade.Bridge.Emulator.SentMessages.Count(m => m.Handler == "sdkInitSuccess") == 2, 100);
        facade.Deliver();

        Assert.Empty(first);
        Assert.Equal(["started", "started"], second);
        Assert.Equal("1.0", facade.Bridge.Emulator.ContentVersion);
    }

    [Fact]
    public void Start_up_failure_delivers_the_error_record()
    {
        var profile = SdkEmulatorProfile.Default;
        // The profile has to be changed before it goes to FacadeHost, which attaches the emulator
        // in its constructor.
        profile.Startup.Succeeds = false;
        using var facade = new FacadeHost(profile);
        VeltoSDKError? error = null;

        facade.Sdk.init(_ => Assert.Fail("no start"), e => error = e);
        facade.Host.RunUntil(() => error is not null, 100);

        Assert.NotNull(error);
        Assert.Contains("sdkInitFailed3: will callback", facade.Messages);
    }

    [Fact]
    public void Login_delivers_the_access_token_of_the_account()
    {
        using var facade = StartedFacade();
        LoginSuccessResult? result = null;

        facade.Sdk.login(r => result = r, e => Assert.Fail("login failed: " + e));
        facade.Host.RunUntil(() => result is not null, 100);

        Assert.NotNull(result?.accessToken);
        Assert.Equal(("100000001", "desktop-session-token"), (result.accessToken.accountID, result.accessToken.sessionToken));
        // The token must reach the caller but never the log, so every message recorded since
        // start-up is searched for it.
        Assert.DoesNotContain(facade.Messages, m => m.Contains("desktop-session-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Real_name_query_delivers_its_record_and_the_screen_its_text()
    {
        using var facade = StartedFacade();
        VeltoSDKRealnameInfo? info = null;
        string? screen = null;

        facade.Sdk.queryRealnameInfo(i => info = i, null);
        facade.Sdk.callRealNameUI(false, t => screen = t, null, null);
        // Both requests are pending at once, so the wait ends only when each has answered, in
        // whichever order.
        facade.Host.RunUntil(() => info is not null && screen is not null, 100);

        Assert.NotNull(info);
        Assert.Equal("offline", screen);
    }

    [Fact]
    public void Payment_reports_progress_with_the_payment_info()
    {
        using var facade = StartedFacade();
        VeltoSDKPaymentInfo? progress = null;

        facade.Sdk.startPayment(
            new VeltoSDKStartPaymentInfo("coin_pack_small", "cp-1", "hero", "c9", "server", "s1"),
            p => progress = p,
            (_, e) => Assert.Fail("payment failed: " + e));
        facade.Host.RunUntil(() => progress is not null, 100);

        Assert.NotNull(progress);
        // The price is not part of the request; 600 is filled in on the emulator's side, while the
        // item, order and character are the values sent above.
        Assert.Equal(("coin_pack_small", "cp-1", 600L, "hero"), (progress.itemID, progress.cpOrderID, progress.price, progress.characterName));
        // The SDK's order ID is not known beforehand, so the test only requires that there is one.
        Assert.False(string.IsNullOrEmpty(progress.sdkOrderID));
    }

    [Fact]
    public void Payment_of_an_unknown_product_delivers_the_info_and_the_error()
    {
        // The tuple is nullable so that null can mean "no answer yet" while the frames run.
        using var facade = StartedFacade();
        (VeltoSDKPaymentInfo Info, VeltoSDKError Error)? failure = null;

        facade.Sdk.startPayment(new VeltoSDKStartPaymentInfo("no_such_item", "cp-2", null, null, null, null), null, (i, e) => failure = (i, e));
        facade.Host.RunUntil(() => failure is not null, 100);

        Assert.Equal("cp-2", failure?.Info.cpOrderID);
        Assert.Equal(3003, failure?.Error.domainCode);
    }

    [Fact]
    public void Rewarded_video_events_reach_the_listener_in_order()
    {
        using var facade = StartedFacade();
        var listener = new RecordingAdListener();
        facade.Sdk.setRewardedVideoListener(listener);
        // Showing has to wait until an advertisement is available, so hasRewardedVideo is asked
        // again until it says yes.
        facade.Host.RunUntil(() => facade.Sdk.hasRewardedVideo("reward_entry"), 600);

        facade.Sdk.showRewardVideoAd("reward_entry");
        // Waiting for the third event gives the whole sequence time to arrive; the list comparison
        // then checks the order as well as the entry name and network type.
        facade.Host.RunUntil(() => listener.Events.Count == 3, 600);

        Assert.Equal(["started reward_entry desktop", "completed reward_entry desktop", "closed reward_entry desktop"], listener.Events);
    }

    [Fact]
    public void Ranking_arrives_as_its_record()
    {
        using var facade = StartedFacade();
        VeltoSDKRanking? ranking = null;

        facade.Sdk.fetchRanking("100000001", 1, 10, r => ranking = r, e => Assert.Fail("ranking failed: " + e));
        facade.Host.RunUntil(() => ranking is not null, 100);

        Assert.NotNull(ranking);
        var row = Assert.Single(ranking.rankList!);
        Assert.Equal(("100000001", 1, "Player"), (row.uid, row.rank, row.nickname));
    }

    /// <summary>
    /// The version 5,000,000,000 is above the int maximum of 2,147,483,647, so it comes back
    /// unchanged only if it travels as a long all the way. The save must be confirmed before the
    /// read starts, or the read could miss it.
    /// </summary>
    [Fact]
    public void Cloud_save_written_comes_back_with_its_version()
    {
        using var facade = StartedFacade();
        var saved = false;
        VeltoSDKCloudCache? cache = null;

        facade.Sdk.saveCloudCache("100000001", 5_000_000_000L, "{\"coins\":7}", () => saved = true, null);
        facade.Host.RunUntil(() => saved, 100);
        facade.Sdk.getCloudCache("100000001", c => cache = c, null);
        facade.Host.RunUntil(() => cache is not null, 100);

        Assert.Equal((5_000_000_000L, "{\"coins\":7}"), (cache!.fileVersion, cache.fileData));
    }

    [Fact]
    public void Pushed_parameters_reach_the_listener_and_a_later_one_gets_them_from_the_cache_first()
    {
        using var facade = StartedFacade();
        IReadOnlyDictionary<string, string?>? first = null;

        facade.Sdk.setIngameParamsUpdatedListener(p => first = p);
        facade.Host.RunUntil(() => first is not null, 100);

        var order = new List<string>();
        // The handler is attached after the first listener has been served, so "java call" can
        // come only from the second registration. The second listener runs inside the setter,
        // before the Java call, because the parameters are already cached.
        facade.Bridge.Journal.Recorded += e =>
        {
            if (e.Method == "getInGameOnlineParams")
            {
                order.Add("java call");
            }
        };
        facade.Sdk.setIngameParamsUpdatedListener(p => order.Add("cached " + p["SHOW_AMAZON_GIFT"]));

        Assert.Equal("1", first!["SHOW_AMAZON_GIFT"]);
        Assert.Equal(["cached 1", "java call"], order);
    }

    [Fact]
    public void Guide_page_answers_its_text()
    {
        using var facade = StartedFacade();
        string? answer = null;

        facade.Sdk.showGuidPageView(t => answer = t);
        facade.Host.RunUntil(() => answer is not null, 100);

        Assert.Equal("closed", answer);
    }

    /// <summary>
    /// Returns a facade whose init has been answered, and the caller must dispose it. The assertion
    /// makes a failed start-up show here and not as a confusing error in the calling test. Clearing
    /// the log at the end removes the start-up lines, so Messages holds only what the test itself
    /// causes.
    /// </summary>
    private static FacadeHost StartedFacade()
    {
        var facade = new FacadeHost();
        var started = false;
        facade.Sdk.init(_ => started = true, null);
        facade.Host.RunUntil(() => started, 100);
        Assert.True(started, "the emulator did not start");
        facade.Host.Memory.Clear();
        return facade;
    }
}
