namespace VeltoNS;

/// <summary>Receives the events of native ads; <c>gameEntry</c> is the game's placement name of the ad.</summary>
#pragma warning disable CA1715 // The interface name is the one the game's code implements.
public interface VeltoNativeAdListener
#pragma warning restore CA1715
{
    /// <summary>The ad is shown.</summary>
    void onNativeAdDidShown(string gameEntry);

    /// <summary>The ad was dismissed.</summary>
    void onNativeAdDismissed(string gameEntry);

    /// <summary>The player tapped the ad.</summary>
    void onNativeAdClicked(string gameEntry);
}
