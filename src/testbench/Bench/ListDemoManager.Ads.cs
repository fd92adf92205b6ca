/*
 * Draws the bench's ad buttons, which query, show and close ads through the SDK. These calls take
 * no callbacks, so the lines logged here record the request or a yes/no answer, not how showing
 * the ad went.
 */
using VeltoNS;

namespace GameShell.TestBench;

// Buttons of smart, rewarded, interstitial, native and banner ads.
public sealed partial class ListDemoManager
{
    /// <summary>
    /// Shared by the smart, rewarded and interstitial buttons, so each has-query asks about the
    /// same entry its show button uses.
    /// </summary>
    private const string AdEntry = "wheel";
    private const string NativeEntry = "default";

    private void DrawAdButtons()
    {
        // The query runs while the text is being built, so the line appears only once the SDK has
        // answered; the show buttons log first and call afterwards.
        Button("hasSmartAd", () => AddLog("call hasSmartAd " + YesNo(Sdk.hasSmartAd(AdEntry))));
        Button("showSmartAd", () =>
        {
            AddLog("call showSmartAd ");
            Sdk.showSmartAd(AdEntry);
        });
        Button("hasReward", () => AddLog("call hasReward " + YesNo(Sdk.hasRewardedVideo(AdEntry))));
        Button("showRewardVideoAd", () =>
        {
            AddLog("call showRewardVideoAd ");
            Sdk.showRewardVideoAd(AdEntry);
        });
        Button("hasInterstitial", () => AddLog("call hasInterstitial " + YesNo(Sdk.hasInterstitial(AdEntry))));
        Button("showInterstitialAd", () =>
        {
            AddLog("call showInterstitialAd ");
            Sdk.showInterstitialAd(AdEntry);
        });
        Button("show native when loaded", () =>
        {
            AddLog("call hasNativeAd ");
            // Unlike the other show buttons, this one checks availability in the same press: a
            // false answer logs "don't have native ad" and shows nothing.
            if (Sdk.hasNativeAd(NativeEntry))
            {
                AddLog("call showNativeAd ");
                Sdk.showNativeAdFixed(NativeEntry, SDKNavtiveAdPosition.bottomCenter, 0);
            }
            else
            {
                AddLog("don't have native ad");
            }
        });
        Button("close native ad", () =>
        {
            AddLog("call closeNativeAd ");
            Sdk.closeNativeAd(NativeEntry);
        });
        Button("showBannerAd", () =>
        {
            AddLog("call showBannerAd ");
            Sdk.showBanner(BannerADPosition.bottomCenter);
        });
        Button("dissmisBannerAd", () =>
        {
            AddLog("call dismissBannerAd ");
            Sdk.dismissBanner();
        });
    }
}
