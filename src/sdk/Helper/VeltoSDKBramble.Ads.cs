namespace VeltoNS;

// Advertisement pass-throughs, checked variants and the listener operations the receiver calls.
public sealed partial class VeltoSDKBramble
{
#pragma warning disable CA1822 // The game calls these on the component.
    /// <summary>Whether a smart ad is ready for the placement.</summary>
    public bool hasSmartAd(string? gameEntry) => Sdk.hasSmartAd(gameEntry);

    /// <summary>Shows a smart ad.</summary>
    public void showSmartAd(string? gameEntry) => Sdk.showSmartAd(gameEntry);

    /// <summary>Whether a rewarded video is ready for the placement.</summary>
    public bool hasRewardedVideo(string? gameEntry) => Sdk.hasRewardedVideo(gameEntry);

    /// <summary>Shows a rewarded video.</summary>
    public void showRewardVideoAd(string? gameEntry) => Sdk.showRewardVideoAd(gameEntry);

    /// <summary>Whether an interstitial is ready for the placement.</summary>
    public bool hasInterstitial(string? gameEntry) => Sdk.hasInterstitial(gameEntry);

    /// <summary>Shows an interstitial.</summary>
    public void showInterstitialAd(string? gameEntry) => Sdk.showInterstitialAd(gameEntry);

    /// <summary>Shows the banner at a position.</summary>
    public void showBanner(BannerADPosition position) => Sdk.showBanner(position);

    /// <summary>Removes the banner.</summary>
    public void dismissBanner() => Sdk.dismissBanner();

    /// <summary>Whether a native ad is ready for the placement.</summary>
    public bool hasNativeAd(string? gameEntry) => Sdk.hasNativeAd(gameEntry);

    /// <summary>Shows a native ad at a position with a spacing.</summary>
    public void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition positon, float spacing) => Sdk.showNativeAdFixed(gameEntry, positon, spacing);

    /// <summary>Closes the native ad of the placement.</summary>
    public void closeNativeAd(string? gameEntry) => Sdk.closeNativeAd(gameEntry);
#pragma warning restore CA1822

    /// <summary>Shows a rewarded video when one is ready; false (nothing shown) otherwise.</summary>
    public bool showRewardVideoAdAuto(string? gameEntry)
    {
        if (!hasRewardedVideo(gameEntry))
        {
            return false;
        }

        Sdk.showRewardVideoAd(gameEntry);
        return true;
    }

    /// <summary>Shows an interstitial when one is ready; false (nothing shown) otherwise.</summary>
    public bool showInterstitialAdAuto(string? gameEntry)
    {
        if (!hasInterstitial(gameEntry))
        {
            return false;
        }

        Sdk.showInterstitialAd(gameEntry);
        return true;
    }

    /// <summary>Shows a native ad when one is ready; false (nothing shown) otherwise.</summary>
    public bool showNativeAdFixedAuto(string? gameEntry, SDKNavtiveAdPosition positon, float spacing)
    {
        if (!hasNativeAd(gameEntry))
        {
            return false;
        }

        Sdk.showNativeAdFixed(gameEntry, positon, spacing);
        return true;
    }

    /// <inheritdoc />
    public void onRewardedVideoStarted(string? gameEntry, VeltoAdInfo adInfo)
    {
        QvSDKTools.QvLogInfo("onRewardedVideoStarted:" + gameEntry);
        onRewardedVideoStartedEvent?.Invoke(gameEntry);
    }

    /// <inheritdoc />
    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) =>
        QvSDKTools.QvLogInfo("onRewardedVideoPlaybackError:" + msg);

    /// <inheritdoc />
    public void onRewardedVideoClicked(string? gameEntry, VeltoAdInfo adInfo) =>
        QvSDKTools.QvLogInfo("onRewardedVideoClicked:" + gameEntry);

    /// <inheritdoc />
    public void onRewardedVideoClosed(string? gameEntry, VeltoAdInfo adInfo)
    {
        QvSDKTools.QvLogInfo("onRewardedVideoClosed:" + gameEntry);
        onRewardedVideoClosedEvent?.Invoke(gameEntry);
    }

    /// <inheritdoc />
    public void onRewardedVideoCompleted(string? gameEntry, VeltoAdInfo adInfo)
    {
        QvSDKTools.QvLogInfo("onRewardedVideoCompleted:" + gameEntry);
        onRewardedVideoCompletedEvent?.Invoke(gameEntry);
    }

    /// <inheritdoc />
    public void onInterstitialShown(string? gameEntry, VeltoAdInfo adInfo) => onInterstitialShownEvent?.Invoke(gameEntry);

    /// <inheritdoc />
    public void onInterstitialClicked(string? gameEntry, VeltoAdInfo adInfo) =>
        QvSDKTools.QvLogInfo("onInterstitialClicked:" + gameEntry);

    /// <inheritdoc />
    public void onInterstitialDismissed(string? gameEntry, VeltoAdInfo adInfo) => onInterstitialDismissedEvent?.Invoke(gameEntry);

    /// <inheritdoc />
    public void onNativeAdDidShown(string gameEntry) => onNativeAdShownEvent?.Invoke(gameEntry);

    /// <inheritdoc />
    public void onNativeAdDismissed(string gameEntry) => onNativeAdDismissedEvent?.Invoke(gameEntry);

    /// <inheritdoc />
    public void onNativeAdClicked(string gameEntry)
    {
    }
}
