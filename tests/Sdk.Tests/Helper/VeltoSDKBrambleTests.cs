/*
 * Exercises the VeltoSDKBramble component from its first frame on: start-up, automatic login, item
 * catalogue, purchases and unconsumed items. Each test sets up an emulator profile, builds a
 * BrambleHost and steps frames until a log line, journal entry or callback shows that an answer
 * has arrived. The component keeps the login result and the catalogue, so later requests can be
 * answered without a native call. It also fills static listener slots in Registry, which is why
 * the class runs in the serial group.
 */
using Bramble.Android;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Helper;

[Collection(ReceiverSerialGroup.Name)]
public sealed class VeltoSDKBrambleTests
{
    [Fact]
    public void Start_up_then_login_then_catalogue_in_order_and_a_later_login_answers_from_the_stored_result()
    {
        using var host = new BrambleHost();
        var sdk = host.Component;

        host.Facade.Host.Step();
        host.RunUntil(() => host.InfoLines.Contains("initSuccess"), "start-up answer");
        // Taken as soon as the success line is seen, to check below that the login call goes out
        // exactly one frame later.
        var initFrame = host.Facade.Host.Engine.Time.FrameCount;
        host.RunUntil(() => host.InfoLines.Contains("callFetchItemDetailsSuccess"), "catalogue answer");

        Assert.Equal(
            ["callSetUnconsumedItemUpdatedListener", "initSuccess", "callLogin", "loginSuccess", "callFetchItemDetails", "callFetchItemDetailsSuccess"],
            host.InfoLines);
        Assert.Equal(initFrame + 1, host.Facade.Bridge.Journal.Calls("login").Single().Frame);
        Assert.True(sdk.sdkInitialized);
        Assert.Equal("100000001", sdk.loginResult?.accessToken?.accountID);
        Assert.Same(sdk, VeltoSDKBramble.instance);

        LoginSuccessResult? again = null;
        sdk.login(r => again = r, _ => Assert.Fail("no failure for a stored login"));
        // The stored object itself is handed back during the call, with no frame stepped in
        // between.
        Assert.Same(sdk.loginResult, again);
        Assert.Equal("alreadyLoggedIn", host.InfoLines[^1]);

        // The cache answers at once, without asking the SDK again.
        List<VeltoSDKPaymentItemDetails>? items = null;
        sdk.FetchItemCatelog(l => items = l, null);
        Assert.Equal(["coin_pack_small", "coin_pack_large", "vip_month"], items!.Select(i => i.itemID));
        // Still one call each: neither the second login nor the second catalogue request reached
        // the native side.
        Assert.Equal(1, host.JavaCalls("login"));
        Assert.Equal(1, host.JavaCalls("fetchPaymentItemDetails"));
        Assert.All(host.QvEntries, e => Assert.Equal(Bramble.Logging.LogLevel.Info, e.Level));
    }

    [Fact]
    public void Failed_start_up_is_logged_and_still_leads_to_one_login_attempt()
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Startup.Succeeds = false;
        using var host = new BrambleHost(profile);

        host.Facade.Host.Step();
        // Searches all messages, because InfoLines holds only lines of level info and a failed
        // login is written as an error.
        host.RunUntil(() => host.Facade.Messages.Any(m => m.Contains("loginFailed", StringComparison.Ordinal)), "login answer");
        // Leaves time for a second login attempt, which the count of one below rules out.
        host.Facade.Host.Steps(30);

        Assert.Contains("QvLog{ lv=error, msg=initFailed, error={errorDomain=init,domainCode=1001, clientCode=1001, clientMessage=sdk init failed} }", host.Facade.Messages);
        Assert.False(host.Component.sdkInitialized);
        Assert.Null(host.Component.loginResult);
        Assert.Equal(1, host.JavaCalls("login"));
    }

    [Fact]
    public void A_login_failure_reaches_the_caller_once_without_a_retry()
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Login.Succeeds = false;
        using var host = new BrambleHost(profile);
        host.Facade.Host.Step();
        // The automatic login must be over first. A request made while it is out would be held
        // back as "loginProcessing" instead of going straight to the SDK.
        host.RunUntil(() => host.JavaCalls("login") == 1 && host.Facade.Messages.Any(m => m.Contains("loginFailed", StringComparison.Ordinal)), "automatic login answer");

        var errors = new List<VeltoSDKError?>();
        host.Component.login(_ => Assert.Fail("no success"), errors.Add);
        host.RunUntil(() => errors.Count == 1, "the caller's failure");
        host.Facade.Host.Steps(120);

        Assert.Equal(2001, Assert.Single(errors)!.domainCode);
        // One call is the automatic login and one the caller's; a retry within the 120 frames
        // would make it three.
        Assert.Equal(2, host.JavaCalls("login"));
    }

    [Fact]
    public void A_login_asked_while_one_is_out_waits_six_seconds_then_asks_again_and_its_caller_hears_once()
    {
        var profile = SdkEmulatorProfile.Default;
        // An answer after 20 seconds is far beyond the six-second wait, so the first login is
        // still open when the second call is made.
        profile.AnswerSecondsByMessage["sdkLoginSuccess"] = 20;
        using var host = new BrambleHost(profile);
        host.Facade.Host.Step();
        host.RunUntil(() => host.JavaCalls("login") == 1, "first login call");
        var firstAt = host.Facade.Host.Engine.Time.Time;

        var answers = 0;
        host.Component.login(_ => answers++, null);
        Assert.Equal("loginProcessing", host.InfoLines[^1]);
        host.RunUntil(() => host.JavaCalls("login") == 2, "second login call");
        // Measured in game time from the first native call; the extra 0.2 seconds leave room for
        // frame steps.
        Assert.InRange(host.Facade.Host.Engine.Time.Time - firstAt, 6.0, 6.2);

        // Both SDK answers reach the second request's handlers, which the last registration owns.
        host.RunUntil(() => host.Emulator.SentMessages.Count(m => m.Handler == "sdkLoginSuccess") == 2, "both answers", 3000);
        host.Facade.Host.Steps(5);
        // Two successes arrive, but the caller is answered and the success line is written only
        // for the first of them.
        Assert.Equal(1, answers);
        Assert.Single(host.InfoLines, "loginSuccess");
    }

    [Fact]
    public void Overlapping_logins_whose_first_answer_fails_keep_the_later_success()
    {
        // The automatic login's answer fails and comes late; the second request's call succeeds. Both answers go
        // to the second request's handlers, the failure first.
        var profile = SdkEmulatorProfile.Default;
        profile.Login.FailuresBeforeSuccess = 1;
        // Seven seconds outlasts the six-second wait, so the first call's failure comes back only
        // after the second call has gone out.
        profile.Login.Kinds["login"] = new LoginKindProfile { FailuresBeforeSuccess = 1, Seconds = 7 };
        using var host = new BrambleHost(profile);
        host.Facade.Host.Step();
        host.RunUntil(() => host.JavaCalls("login") == 1, "first login call");

        var failures = new List<VeltoSDKError?>();
        var successes = 0;
        host.Component.login(_ => successes++, failures.Add);
        host.RunUntil(() => host.JavaCalls("login") == 2, "second login call");
        host.RunUntil(() => host.Emulator.SentMessages.Count(m => m.Handler is "sdkLoginSuccess" or "sdkLoginFailed") == 2, "both answers", 3000);
        host.Facade.Host.Steps(5);

        Assert.Equal(["sdkLoginFailed", "sdkLoginSuccess"], host.Emulator.SentMessages.Where(m => m.Handler.StartsWith("sdkLogin", StringComparison.Ordinal)).Select(m => m.Handler));
        Assert.NotNull(host.Component.loginResult);
        Assert.Contains("loginSuccess", host.InfoLines);
        // The caller's request is settled by the first answer, the failure. The success that
        // follows is still stored and logged, but it does not call the caller a second time.
        Assert.Single(failures);
        Assert.Equal(0, successes);
    }

    [Fact]
    public void Catalogue_asked_before_any_login_logs_in_first_and_answers_once()
    {
        var profile = SdkEmulatorProfile.Default;
        // No frame has been stepped when the catalogue is requested, so the SDK has not been
        // started; the emulator must accept a login without that.
        profile.Login.RequiresStartup = false;
        using var host = new BrambleHost(profile);

        List<VeltoSDKPaymentItemDetails>? items = null;
        var answers = 0;
        host.Component.FetchItemCatelog(l => { items = l; answers++; }, e => Assert.Fail("catalogue failed: " + e));
        host.RunUntil(() => items is not null, "catalogue");
        // Further frames let the component's own start-up run as well, and it must not answer this
        // caller again.
        host.Facade.Host.Steps(30);
        Assert.Equal(1, answers);

        var lines = host.InfoLines.ToList();
        Assert.True(lines.IndexOf("loginSuccess") < lines.IndexOf("callFetchItemDetails"), string.Join(" | ", lines));
        Assert.Equal(3, items!.Count);
    }

    [Fact]
    public void A_catalogue_failure_hands_the_sdk_error_on_and_keeps_the_cache()
    {
        using var host = new BrambleHost();
        host.Facade.Host.Step();
        host.RunUntil(() => host.InfoLines.Contains("callFetchItemDetailsSuccess"), "first catalogue");

        // The class name is read from the call already made, so the override lands on the class
        // the component really uses.
        var plugin = host.Facade.Bridge.Journal.Calls("fetchPaymentItemDetails")[0].ClassName;
        // The catalogue answer comes as a message, not as the return value, so the override sends
        // the failure message and returns null.
        host.Facade.Bridge.Override(plugin, "fetchPaymentItemDetails", _ =>
        {
            host.Emulator.Send("fetchPaymentItemDetailsFailed", """{"errorDomain":"payment","domainCode":3009}""");
            return null;
        });
        VeltoSDKError? error = null;
        // Asks the SDK even though a catalogue is stored; FetchItemCatelog would answer from the
        // cache and never meet the failure.
        host.Component.FetchItemCatelogDirectly(_ => Assert.Fail("no success"), e => error = e);
        host.RunUntil(() => error is not null, "failure");
        Assert.Equal(3009, error!.domainCode);

        List<VeltoSDKPaymentItemDetails>? cached = null;
        host.Component.FetchItemCatelog(l => cached = l, null);
        // The three items of the first fetch are still there after the failed one.
        Assert.Equal(3, cached!.Count);
    }

    [Fact]
    public void BuyItem_sends_only_the_item_id_and_reports_processing_or_failure()
    {
        using var host = new BrambleHost();
        host.Facade.Host.Step();
        // Waits until the automatic sequence has finished, so that the last two info lines below
        // belong to the purchase.
        host.RunUntil(() => host.InfoLines.Contains("callFetchItemDetailsSuccess"), "start");

        var ends = new List<(VeltoSDKPaymentInfo? Info, VeltoSDKError? Error)>();
        host.Component.BuyItem(new VeltoSDKPaymentItemDetails("coin_pack_small", "100 Coins", 600, "CNY", "¥6.00", PaymentItemType.PaymentItemTypeConsumable), (i, e) => ends.Add((i, e)));
        host.RunUntil(() => ends.Count == 1, "processing");

        var call = host.Facade.Bridge.Journal.Calls("startPayment").Single();
        // The item also has a name, price and currency, but only its ID is passed on; the other
        // five arguments stay null.
        Assert.Equal(["coin_pack_small", null, null, null, null, null], call.ArgumentValues);
        Assert.Equal("callStartPayment_coin_pack_small", host.InfoLines[^2]);
        Assert.Equal("paymentProcessing_coin_pack_small", host.InfoLines[^1]);
        // The callback gets a pair: payment info with no error while the payment is processing,
        // and an error once it has failed.
        Assert.Equal("coin_pack_small", ends[0].Info?.itemID);
        Assert.Null(ends[0].Error);

        // An ID missing from the emulator's catalogue makes the payment fail with domain code
        // 3003.
        host.Component.BuyItem(new VeltoSDKPaymentItemDetails("no_such_item", null, 0, null, null, 0), (i, e) => ends.Add((i, e)));
        host.RunUntil(() => ends.Count == 2, "failure");
        Assert.Equal(3003, ends[1].Error?.domainCode);
        Assert.Contains(host.Facade.Messages, m => m.StartsWith("QvLog{ lv=error, msg=paymentFailed_no_such_item, error={errorDomain=payment,domainCode=3003", StringComparison.Ordinal));
    }

    [Fact]
    public void Unconsumed_items_update_fires_the_shipping_event_with_the_list()
    {
        var profile = SdkEmulatorProfile.Default;
        // The open purchase must be in the profile before the host is built from it.
        profile.Purchases.Unconsumed.Add(new PurchasedItemProfile { ItemID = "coin_pack_small", SdkOrderID = "SO-1" });
        using var host = new BrambleHost(profile);
        var shipped = new List<string?>();
        // Added before the first frame, so the listener is in place when the update arrives during
        // start-up.
        host.Component.onUnconsumedItemsShippingEvent!.AddListener(items => shipped.AddRange(items.Select(i => i.sdkOrderID)));

        host.Facade.Host.Step();
        host.RunUntil(() => shipped.Count > 0, "update");

        Assert.Equal(["SO-1"], shipped);
    }

    [Fact]
    public void A_later_copy_keeps_the_instance_but_becomes_the_listener()
    {
        using var host = new BrambleHost();
        host.Facade.Host.Step();
        var copy = host.Facade.Host.Engine.CreateObject("SDK copy").AddComponent<VeltoSDKBramble>();
        // Runs the copy's first frame, in which it registers itself and starts the SDK again.
        host.Facade.Host.Step();

        Assert.Same(host.Component, VeltoSDKBramble.instance);
        // The two roles part here: instance stays with the first component, while the listener
        // slots go to whichever registered last. Ad messages therefore reach the copy, not the
        // object that instance returns.
        Assert.Same(copy, Registry.Get("rewardedVideoListener"));
        Assert.Same(copy, Registry.Get("nativeAdListener"));
        Assert.Equal(2, host.Facade.Bridge.Journal.Calls("init").Count);
    }
}
