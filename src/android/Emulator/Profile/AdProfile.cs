namespace Bramble.Android;

/// <summary>Advertisements: they load after a delay and play for a while.</summary>
public sealed class AdProfile
{
    /// <summary>Whether ads ever load.</summary>
    public bool Available { get; set; } = true;

    /// <summary>Seconds after the SDK start (and after each show) until an ad is ready.</summary>
    public double LoadSeconds { get; set; } = 1;

    /// <summary>Seconds an ad plays between appearing and finishing.</summary>
    public double PlaySeconds { get; set; } = 2;

    /// <summary>Seconds after an ad appears until the player taps it (a click message; for a video or an interstitial only within its play time); null: no tap.</summary>
    public double? ClickSeconds { get; set; }

    /// <summary>Whether showing a rewarded video that is ready fails to play ("rewardedVideoDidFailToPlay").</summary>
    public bool PlaybackErrorWhileReady { get; set; }

    /// <summary>Ad network of the ad info.</summary>
    public string? NetworkType { get; set; } = "desktop";

    /// <summary>Ad unit of the ad info.</summary>
    public string? AdUnitId { get; set; } = "unit-1";

    /// <summary>Placement of the ad info.</summary>
    public string? PlacementId { get; set; } = "placement-1";
}
