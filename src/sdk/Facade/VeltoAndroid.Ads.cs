/*
 * Asks Java whether an advertisement is available, shows it or closes it, and keeps the listeners
 * for its events. The has methods return Java's boolean directly, while the show methods return
 * nothing. Each setter replaces the one listener held in VeltoCallbackManager, so set it before
 * showing an advertisement whose events matter.
 */
using Bramble.Android;

namespace VeltoNS;

// Advertisements. Display events reach the listener objects through the receiver; the setters tell Java nothing.
public partial class VeltoAndroid
{
    public override bool hasSmartAd(string? gameEntry) => CallBoolean(VeltoPlugin, "hasSmartAd", _ => [Text(gameEntry)]);

    public override void showSmartAd(string? gameEntry) => Call(VeltoPlugin, "showSmartAd", _ => [Text(gameEntry)]);

    /// <summary>
    /// Passing null removes the current listener.
    /// </summary>
    public override void setRewardedVideoListener(VeltoRewardedVideoListener? listener) =>
        VeltoCallbackManager.rewardedVideoListener = listener;

    public override bool hasRewardedVideo(string? gameEntry) => CallBoolean(VeltoPlugin, "hasRewardedVideo", _ => [Text(gameEntry)]);

    /// <summary>
    /// The Java method is named showVideoAd, without the word reward.
    /// </summary>
    public override void showRewardVideoAd(string? gameEntry) => Call(VeltoPlugin, "showVideoAd", _ => [Text(gameEntry)]);

    public override void setInterstitialAdListener(VeltoInterstitialAdListener? listener) =>
        VeltoCallbackManager.interstitialAdListener = listener;

    public override bool hasInterstitial(string? gameEntry) => CallBoolean(VeltoPlugin, "hasInterstitial", _ => [Text(gameEntry)]);

    public override void showInterstitialAd(string? gameEntry) => Call(VeltoPlugin, "showInterstitialAd", _ => [Text(gameEntry)]);

    /// <summary>
    /// The position travels as the number of the enumeration member, so renumbering the enumeration
    /// changes what Java receives.
    /// </summary>
    public override void showBanner(BannerADPosition position) => Call(VeltoPlugin, "showBanner", _ => [JavaValue.Of((int)position)]);

    public override void dismissBanner() => Call(VeltoPlugin, "dismissBanner");

    public override void setNativeAdListener(VeltoNativeAdListener? listener) =>
        VeltoCallbackManager.nativeAdListener = listener;

    public override bool hasNativeAd(string? gameEntry) => CallBoolean(VeltoPlugin, "hasNativeAd", _ => [Text(gameEntry)]);

    /// <summary>
    /// Native order is entry text, position number, spacing as a float; spacing is passed on
    /// without a range check.
    /// </summary>
    public override void showNativeAdFixed(string? gameEntry, SDKNavtiveAdPosition position, float spacing) =>
        Call(VeltoPlugin, "showNativeAdFixed", _ => [Text(gameEntry), JavaValue.Of((int)position), JavaValue.Of(spacing)]);

    public override void closeNativeAd(string? gameEntry) => Call(VeltoPlugin, "closeNativeAd", _ => [Text(gameEntry)]);
}
