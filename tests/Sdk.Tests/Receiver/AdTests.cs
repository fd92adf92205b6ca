/*
 * Sends ad messages to the receiver and checks which listener calls and errors come out. Each test
 * opens a ReceiverHost first, then fills the slots with a Recorder where calls matter, sends one
 * message and compares the results. The collection keeps these tests from running in parallel with
 * others that share the static slots.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed class AdTests
{
    [Theory]
    [InlineData("rewarded-1")]
    [InlineData("")]
    [InlineData("{\"gameEntry\":\"x\"}")]
    public void A_failed_rewarded_video_passes_the_payload_as_the_placement_with_code_1(string payload)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();

        receiver.Send("rewardedVideoDidFailToPlay", payload);

        // The payload goes between the quotes unescaped, so an empty one is expected as "" and
        // JSON-looking text keeps its raw quotes.
        Assert.Equal([new Call("rewardedVideoListener.onRewardedVideoPlaybackError", "\"" + payload + "\" | 1 | \"error\"")], recorder.Calls);
    }

    [Theory]
    [InlineData("rewardedVideoDidAppear")]
    [InlineData("interstitialDidAppear")]
    [InlineData("rewardedVideoDidFinishPlay")]
    public void Without_a_listener_a_malformed_ad_message_produces_no_error(string handler)
    {
        using var receiver = new ReceiverHost();

        // No Recorder fills the slots here, so the broken JSON must go unreported when nobody
        // listens.
        receiver.Send(handler, "{broken");

        Assert.Empty(receiver.Errors);
    }

    /// <summary>
    /// Null arguments mark a payload that must be dropped. A numeric gameEntry still delivers, with
    /// a null placement, but a numeric adUnitId rejects the whole message.
    /// </summary>
    public static TheoryData<string, string?> AdPayloads() => new()
    {
        { """{"gameEntry":"main","adInfo":{"networkType":"n"}}""", "\"main\" | VeltoAdInfo{networkType=\"n\",adUnitId=null,placementId=null}" },
        { """{"gameEntry":5,"adInfo":{}}""", "null | VeltoAdInfo{networkType=null,adUnitId=null,placementId=null}" },
        { """{"gameEntry":"main"}""", null },
        { """{"adInfo":{}}""", null },
        { """{"gameEntry":"main","adInfo":"text"}""", null },
        { """{"gameEntry":"main","adInfo":{"adUnitId":1}}""", null },
        { "[]", null },
        { string.Empty, null },
    };

    [Theory]
    [MemberData(nameof(AdPayloads))]
    public void Ad_payloads_need_both_members_and_take_a_non_text_placement_as_none(string payload, string? args)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();

        receiver.Send("interstitialDidReceiveTap", payload);

        Assert.Equal(args is null ? [] : [new Call("interstitialAdListener.onInterstitialClicked", args)], recorder.Calls);
        // A dropped payload must report exactly one error, a delivered one none.
        Assert.Equal(args is null ? 1 : 0, receiver.Errors.Count());
    }
}
