namespace VeltoNS;

// Advertisements: readiness checks, display and listener registration.
public abstract partial class VeltoBase
{
    public abstract bool hasSmartAd(string? gameEntry);

    public abstract void showSmartAd(string? gameEntry);

    public abstract void setRewardedVideoListener(VeltoRewardedVideoListener? listener);

    public abstract bool hasRewardedVideo(string? gameEntry);

    public abstract void showRewardVideoAd(string? gameEntry);

    public abstract void setInterstitialAdListener(VeltoInterstitialAdListener? listener);

    public abstract bool hasInterstitial(string? gameEntry);

    public abstract void showInterstitialAd(string? gameEntry);

    public abstract void showBanner(BannerADPosition position);

    public abstract void dismissBanner();

    public abstract void setNativeAdListener(VeltoNativeAdListener? listener);

    public abstract bool hasNativeAd(string? gameEntry);

    public abstract void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition position, float spacing);

    public abstract void closeNativeAd(string? gameEntry);
}
