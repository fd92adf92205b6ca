namespace VeltoNS;

// Advertisements: readiness checks, display and listener registration.
public abstract partial class VeltoBase
{
    /// <summary>Whether a smart advertisement is ready for the entrance.</summary>
    public abstract bool hasSmartAd(string? gameEntry);

    /// <summary>Shows a smart advertisement.</summary>
    public abstract void showSmartAd(string? gameEntry);

    /// <summary>Registers the rewarded-video listener; tells the SDK nothing.</summary>
    public abstract void setRewardedVideoListener(VeltoRewardedVideoListener? listener);

    /// <summary>Whether a rewarded video is ready for the entrance.</summary>
    public abstract bool hasRewardedVideo(string? gameEntry);

    /// <summary>Shows a rewarded video; its events reach the rewarded-video listener.</summary>
    public abstract void showRewardVideoAd(string? gameEntry);

    /// <summary>Registers the interstitial listener; tells the SDK nothing.</summary>
    public abstract void setInterstitialAdListener(VeltoInterstitialAdListener? listener);

    /// <summary>Whether an interstitial is ready for the entrance.</summary>
    public abstract bool hasInterstitial(string? gameEntry);

    /// <summary>Shows an interstitial; its events reach the interstitial listener.</summary>
    public abstract void showInterstitialAd(string? gameEntry);

    /// <summary>Shows the banner at a position.</summary>
    public abstract void showBanner(BannerADPosition position);

    /// <summary>Removes the banner.</summary>
    public abstract void dismissBanner();

    /// <summary>Registers the native-advertisement listener; tells the SDK nothing.</summary>
    public abstract void setNativeAdListener(VeltoNativeAdListener? listener);

    /// <summary>Whether a native advertisement is ready for the entrance.</summary>
    public abstract bool hasNativeAd(string? gameEntry);

    /// <summary>Shows a native advertisement at a position with a spacing.</summary>
    public abstract void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition position, float spacing);

    /// <summary>Closes the native advertisement of the entrance.</summary>
    public abstract void closeNativeAd(string? gameEntry);
}
