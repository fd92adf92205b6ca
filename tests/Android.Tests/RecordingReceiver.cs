using Bramble.Scenes;

namespace GameShell.Android.Tests;

/// <summary>Stands for the SDK's callback receiver: records every message it is given, with when and where it ran.</summary>
public sealed class RecordingReceiver : Component
{
    public List<Message> Messages { get; } = [];

    /// <summary>Set by a test around a bridge call, so a message delivered during the call would show it.</summary>
    public bool InCall { get; set; }

    public IEnumerable<string> Handlers => Messages.Select(m => m.Handler);

    public void sdkInitSuccess(string payload) => Record(nameof(sdkInitSuccess), payload);

    public void sdkInitFailed(string payload) => Record(nameof(sdkInitFailed), payload);

    public void sdkLog(string payload) => Record(nameof(sdkLog), payload);

    public void sdkLoginSuccess(string payload) => Record(nameof(sdkLoginSuccess), payload);

    public void sdkLoginFailed(string payload) => Record(nameof(sdkLoginFailed), payload);

    public void sdkLoginVisitorSuccess(string payload) => Record(nameof(sdkLoginVisitorSuccess), payload);

    public void sdkLoginDeviceSuccess(string payload) => Record(nameof(sdkLoginDeviceSuccess), payload);

    public void sdkLoginDeviceFailed(string payload) => Record(nameof(sdkLoginDeviceFailed), payload);

    public void sdkLoginVisitorFailed(string payload) => Record(nameof(sdkLoginVisitorFailed), payload);

    public void rewardedVideoDidReceiveTap(string payload) => Record(nameof(rewardedVideoDidReceiveTap), payload);

    public void sdkLogoutSuccess(string payload) => Record(nameof(sdkLogoutSuccess), payload);

    public void verifySessionTokenSuccess(string payload) => Record(nameof(verifySessionTokenSuccess), payload);

    public void verifySessionTokenFailed(string payload) => Record(nameof(verifySessionTokenFailed), payload);

    public void sdkLinkFacebookSuccess(string payload) => Record(nameof(sdkLinkFacebookSuccess), payload);

    public void paymentProcessing(string payload) => Record(nameof(paymentProcessing), payload);

    public void paymentFailed(string payload) => Record(nameof(paymentFailed), payload);

    public void unconsumedItemUpdated(string payload) => Record(nameof(unconsumedItemUpdated), payload);

    public void fetchUnconsumedPurchasedItems(string payload) => Record(nameof(fetchUnconsumedPurchasedItems), payload);

    public void fetchPaymentItemDetailsSuccess(string payload) => Record(nameof(fetchPaymentItemDetailsSuccess), payload);

    public void subscriptionItemUpdated(string payload) => Record(nameof(subscriptionItemUpdated), payload);

    public void rewardedVideoDidAppear(string payload) => Record(nameof(rewardedVideoDidAppear), payload);

    public void rewardedVideoDidFinishPlay(string payload) => Record(nameof(rewardedVideoDidFinishPlay), payload);

    public void rewardedVideoDidDisappear(string payload) => Record(nameof(rewardedVideoDidDisappear), payload);

    public void rewardedVideoDidFailToPlay(string payload) => Record(nameof(rewardedVideoDidFailToPlay), payload);

    public void showGuidPageViewSuccess(string payload) => Record(nameof(showGuidPageViewSuccess), payload);

    public void inGameOnlineParams(string payload) => Record(nameof(inGameOnlineParams), payload);

    public void requestPermissionFinish(string payload) => Record(nameof(requestPermissionFinish), payload);

    public void requestPermissionCancel(string payload) => Record(nameof(requestPermissionCancel), payload);

    public void fetchRankingSuccess(string payload) => Record(nameof(fetchRankingSuccess), payload);

    public void getCloudCacheSuccess(string payload) => Record(nameof(getCloudCacheSuccess), payload);

    public void getCloudCacheFailed(string payload) => Record(nameof(getCloudCacheFailed), payload);

    public void pushReceiveMessage(string payload) => Record(nameof(pushReceiveMessage), payload);

    private void Record(string handler, string payload) =>
        Messages.Add(new Message(handler, payload, Engine.Time.FrameCount, Environment.CurrentManagedThreadId, InCall));

    public sealed record Message(string Handler, string Payload, long Frame, int ThreadId, bool DuringCall);
}
