/*
 * Follows ad messages from the emulator through the helper component to the game's events and the
 * log. Each test builds a BrambleHost, steps one frame so the component starts, then shows an ad
 * or sends a listener message and runs more frames for it to arrive. The fired list records event
 * order, and the journal tells whether a native show call was made at all.
 */
using Bramble.Android;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Helper;

[Collection(ReceiverSerialGroup.Name)]
public sealed class AdEventTests
{
    [Fact]
    public void Checked_show_without_a_loaded_video_returns_false_and_shows_nothing()
    {
        var profile = SdkEmulatorProfile.Default;
        // With no ads to load, the checked show methods have to refuse before they reach the
        // native side.
        profile.Ads.Available = false;
        using var host = new BrambleHost(profile);
        host.Facade.Host.Step();

        Assert.False(host.Component.showRewardVideoAdAuto("wheel"));
        Assert.False(host.Component.showInterstitialAdAuto("wheel"));
        Assert.False(host.Component.showNativeAdFixedAuto("wheel", SDKNavtiveAdPosition.topCenter, 5));
        // Counts cannot be negative, so a sum of zero means none of the three calls was made.
        Assert.Equal(0, host.JavaCalls("showVideoAd") + host.JavaCalls("showInterstitialAd") + host.JavaCalls("showNativeAdFixed"));
    }

    [Fact]
    public void A_video_played_to_the_end_fires_started_completed_closed_in_the_sdk_order_and_a_tap_fires_nothing()
    {
        using var host = new BrambleHost();
        var fired = new List<string>();
        var c = host.Component;
        c.onRewardedVideoStartedEvent!.AddListener(e => fired.Add("started " + e));
        c.onRewardedVideoCompletedEvent!.AddListener(e => fired.Add("completed " + e));
        c.onRewardedVideoClosedEvent!.AddListener(e => fired.Add("closed " + e));
        host.Facade.Host.Step();
        // Loading takes some frames, and showing before it is done would return false.
        host.RunUntil(() => c.hasRewardedVideo("coins50"), "video loaded");

        Assert.True(c.showRewardVideoAdAuto("coins50"));
        // The tap is sent by hand while the video is still out. It should leave a log line only,
        // so the list below has three entries and not four.
        host.Emulator.Send("rewardedVideoDidReceiveTap", """{"gameEntry":"coins50","adInfo":{}}""");
        host.RunUntil(() => fired.Count == 3, "three events");
        // Extra frames give a repeated or late event the chance to show up.
        host.Facade.Host.Steps(10);

        Assert.Equal(["started coins50", "completed coins50", "closed coins50"], fired);
        Assert.Contains("onRewardedVideoClicked:coins50", host.InfoLines);
        Assert.Equal(1, host.JavaCalls("showVideoAd"));
    }

    [Fact]
    public void Interstitial_and_native_events_reach_their_game_events_and_absent_events_are_skipped()
    {
        using var host = new BrambleHost();
        var fired = new List<string>();
        var c = host.Component;
        c.onInterstitialShownEvent!.AddListener(e => fired.Add("shown " + e));
        c.onNativeAdShownEvent!.AddListener(e => fired.Add("native " + e));
        // With these events set to null, their messages must be passed over; the check for error
        // entries below would catch a handler that failed on them.
        c.onInterstitialDismissedEvent = null;
        c.onNativeAdDismissedEvent = null;
        host.Facade.Host.Step();

        host.Emulator.Send("interstitialDidAppear", """{"gameEntry":"menu","adInfo":{}}""");
        host.Emulator.Send("interstitialDidDisappear", """{"gameEntry":"menu","adInfo":{}}""");
        host.Emulator.Send("onNativeAdDidShown", "feed");
        host.Emulator.Send("onNativeAdDismissed", "feed");
        host.Emulator.Send("onNativeAdClicked", "feed");
        host.Facade.Host.Steps(5);

        Assert.Equal(["shown menu", "native feed"], fired);
        Assert.DoesNotContain(host.Facade.Host.Memory.Entries, e => e.Level == Bramble.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_playback_error_logs_its_message()
    {
        using var host = new BrambleHost();
        host.Facade.Host.Step();
        // The message carries the entry "wheel", yet the expected line ends in "error".
        host.Emulator.Send("rewardedVideoDidFailToPlay", "wheel");
        host.Facade.Host.Steps(3);

        Assert.Contains("onRewardedVideoPlaybackError:error", host.InfoLines);
    }
}
