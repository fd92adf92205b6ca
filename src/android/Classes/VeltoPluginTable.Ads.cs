using static Bramble.Android.JavaTable;
using AdKind = Bramble.Android.SdkEmulator.AdKind;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void Ads(JavaClassDefinition d, SdkEmulator emu) => d
        .BoolMethod("hasSmartAd", [S], _ => emu.HasAd(AdKind.Smart))
        .VoidMethod("showSmartAd", [S], c => emu.ShowSmartAd(c.String(0)))
        .BoolMethod("hasRewardedVideo", [S], _ => emu.HasAd(AdKind.Rewarded))
        .VoidMethod("showVideoAd", [S], c => emu.ShowRewardedVideo(c.String(0)))
        .BoolMethod("hasInterstitial", [S], _ => emu.HasAd(AdKind.Interstitial))
        .VoidMethod("showInterstitialAd", [S], c => emu.ShowInterstitial(c.String(0)))
        .VoidMethod("showBanner", [I], c => emu.ShowBanner(c.Int(0)))
        .VoidMethod("dismissBanner", [], _ => emu.DismissBanner())
        .BoolMethod("hasNativeAd", [S], _ => emu.HasAd(AdKind.Native))
        .VoidMethod("showNativeAdFixed", [S, I, F], c => emu.ShowNativeAd(c.String(0)))
        .VoidMethod("closeNativeAd", [S], c => emu.CloseNativeAd(c.String(0)));
}
