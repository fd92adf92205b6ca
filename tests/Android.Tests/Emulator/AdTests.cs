/*
 * Tests the emulated ads through a profile with a short load and play time. Asking whether an ad
 * is ready and showing it are plain SDK calls, while the ad's progress comes back as messages, so
 * the tests step frames between the two and check order, payload and timing.
 */
using System.Text.Json.Nodes;
using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

public sealed class AdTests
{
    private static readonly SdkEmulatorProfile Ads = Rig.Profile("""
        { "ads": { "loadSeconds": 1.0, "playSeconds": 2.0, "networkType": "net", "adUnitId": "u", "placementId": "p" } }
        """);

    [Fact]
    public void A_rewarded_video_loads_after_a_delay_then_appears_finishes_and_disappears_in_order()
    {
        using var rig = new Rig(Ads);
        rig.Start();

        // The one-second load is not over yet, so the show that follows fails and its message
        // carries the entry name as plain text.
        Assert.False(rig.SdkBool("hasRewardedVideo", JavaValue.Of("wheel")));
        rig.Sdk("showVideoAd", JavaValue.Of("wheel"));
        Assert.Equal("wheel", rig.RunUntilReceived("rewardedVideoDidFailToPlay").Payload);

        Assert.True(rig.Host.RunUntil(() => rig.SdkBool("hasRewardedVideo", JavaValue.Of("wheel")), 200));
        // Drops the earlier failure so that the handler list below holds just this showing.
        rig.Receiver.Messages.Clear();
        rig.Sdk("showVideoAd", JavaValue.Of("wheel"));
        rig.RunUntilReceived("rewardedVideoDidDisappear");

        Assert.Equal(["rewardedVideoDidAppear", "rewardedVideoDidFinishPlay", "rewardedVideoDidDisappear"], rig.Receiver.Handlers);
        var payload = JsonNode.Parse(rig.Receiver.Messages[0].Payload)!.AsObject();
        Assert.Equal("wheel", (string?)payload["gameEntry"]);
        Assert.Equal("""{"networkType":"net","adUnitId":"u","placementId":"p"}""", payload["adInfo"]!.ToJsonString());
        var sent = rig.Emulator.SentMessages.Where(m => m.Handler.StartsWith("rewardedVideoDid", StringComparison.Ordinal)).ToList();
        // Counted from the end, these are finish and appear, which lie playSeconds apart: 2.0.
        Assert.Equal(2.0, sent[^2].DueAt - sent[^3].DueAt, 6);

        // The next ad needs to load again.
        Assert.False(rig.SdkBool("hasRewardedVideo", JavaValue.Of("wheel")));
    }

    [Fact]
    public void No_ad_is_ready_before_start_up_or_when_the_profile_has_none()
    {
        // With no load time to wait for, only "available": false can keep this ad from being
        // ready.
        using var off = new Rig(Rig.Profile("""{ "ads": { "available": false, "loadSeconds": 0 } }"""));
        using var early = new Rig(Ads);
        off.Start();
        off.Host.Steps(10);

        Assert.False(off.SdkBool("hasInterstitial", JavaValue.Of("x")));
        Assert.False(early.SdkBool("hasNativeAd", JavaValue.Of("x")));
    }
}
