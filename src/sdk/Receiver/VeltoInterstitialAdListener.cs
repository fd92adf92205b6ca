namespace VeltoNS;

/// <summary>Receives the events of interstitial ads; <c>gameEntry</c> is the game's placement name of the ad.</summary>
#pragma warning disable CA1715 // The interface name is the one the game's code implements.
public interface VeltoInterstitialAdListener
#pragma warning restore CA1715
{
    /// <summary>The ad is shown.</summary>
    void onInterstitialShown(string? gameEntry, VeltoAdInfo adInfo);

    /// <summary>The player tapped the ad.</summary>
    void onInterstitialClicked(string? gameEntry, VeltoAdInfo adInfo);

    /// <summary>The ad was dismissed.</summary>
    void onInterstitialDismissed(string? gameEntry, VeltoAdInfo adInfo);
}
