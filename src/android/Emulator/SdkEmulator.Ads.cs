namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private readonly Dictionary<AdKind, double> _adReadyAt = [];
    private readonly HashSet<string> _shownNativeAds = new(StringComparer.Ordinal);

    /// <summary>The position number of the banner on screen, or null when none is shown.</summary>
    public int? BannerPosition { get; private set; }

    internal enum AdKind
    {
        Rewarded,
        Interstitial,
        Native,
        Smart,
    }

    internal bool HasAd(AdKind kind) => IsReady(kind);

    internal void ShowRewardedVideo(string? gameEntry)
    {
        if (!IsReady(AdKind.Rewarded) || Profile.Ads.PlaybackErrorWhileReady)
        {
            Answer("rewardedVideoDidFailToPlay", gameEntry ?? string.Empty);
            return;
        }

        var payload = SdkJson.Text(SdkJson.AdPayload(gameEntry, Profile.Ads));
        var appear = Answer("rewardedVideoDidAppear", payload);
        Tap("rewardedVideoDidReceiveTap", appear, payload);
        var finish = Schedule("rewardedVideoDidFinishPlay", appear + Profile.Ads.PlaySeconds, () => payload);
        var close = Schedule("rewardedVideoDidDisappear", finish + Profile.DelayOf("rewardedVideoDidDisappear"), () => payload);
        _adReadyAt[AdKind.Rewarded] = close + Profile.Ads.LoadSeconds;
    }

    internal void ShowInterstitial(string? gameEntry)
    {
        if (!IsReady(AdKind.Interstitial))
        {
            Log("interstitial ad not ready: " + (gameEntry ?? "null"));
            return;
        }

        var payload = SdkJson.Text(SdkJson.AdPayload(gameEntry, Profile.Ads));
        var appear = Answer("interstitialDidAppear", payload);
        Tap("interstitialDidReceiveTap", appear, payload);
        var close = Schedule("interstitialDidDisappear", appear + Profile.Ads.PlaySeconds, () => payload);
        _adReadyAt[AdKind.Interstitial] = close + Profile.Ads.LoadSeconds;
    }

    internal void ShowNativeAd(string? gameEntry)
    {
        if (!IsReady(AdKind.Native))
        {
            Log("native ad not ready: " + (gameEntry ?? "null"));
            return;
        }

        _shownNativeAds.Add(gameEntry ?? string.Empty);
        _adReadyAt[AdKind.Native] = double.PositiveInfinity;
        var shown = Answer("onNativeAdDidShown", gameEntry ?? string.Empty);
        var entry = gameEntry ?? string.Empty;
        if (Profile.Ads.ClickSeconds is { } click)
        {
            // Only while the native ad is still up.
            Schedule("onNativeAdClicked", shown + click, () => _shownNativeAds.Contains(entry) ? entry : null);
        }
    }

    internal void CloseNativeAd(string? gameEntry)
    {
        if (!_shownNativeAds.Remove(gameEntry ?? string.Empty))
        {
            return;
        }

        var at = Answer("onNativeAdDismissed", gameEntry ?? string.Empty);
        _adReadyAt[AdKind.Native] = at + Profile.Ads.LoadSeconds;
    }

    internal void ShowSmartAd(string? gameEntry)
    {
        if (!IsReady(AdKind.Smart))
        {
            Log("smart ad not ready: " + (gameEntry ?? "null"));
            return;
        }

        _adReadyAt[AdKind.Smart] = Now + Profile.Ads.PlaySeconds + Profile.Ads.LoadSeconds;
    }

    internal void ShowBanner(int position) => BannerPosition = position;

    internal void DismissBanner() => BannerPosition = null;

    // The player's tap on a playing ad, when the profile has one within the play time.
    private void Tap(string handler, double appear, string payload)
    {
        if (Profile.Ads.ClickSeconds is { } click && click <= Profile.Ads.PlaySeconds)
        {
            Schedule(handler, appear + click, () => payload);
        }
    }

    private bool IsReady(AdKind kind) => IsStarted && Profile.Ads.Available && Now >= _adReadyAt[kind];

    private void ResetAds(double from)
    {
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            _adReadyAt[kind] = from + Profile.Ads.LoadSeconds;
        }
    }
}
