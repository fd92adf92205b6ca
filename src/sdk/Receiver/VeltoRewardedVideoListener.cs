namespace VeltoNS;

/// <summary>Receives the events of rewarded video ads; <c>gameEntry</c> is the game's placement name of the ad.</summary>
#pragma warning disable CA1715 // The interface name is the one the game's code implements.
public interface VeltoRewardedVideoListener
#pragma warning restore CA1715
{
    /// <summary>The video started playing.</summary>
    void onRewardedVideoStarted(string? gameEntry, VeltoAdInfo adInfo);

    /// <summary>The video could not be played.</summary>
    void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg);

    /// <summary>The player tapped the video.</summary>
    void onRewardedVideoClicked(string? gameEntry, VeltoAdInfo adInfo);

    /// <summary>The video was closed.</summary>
    void onRewardedVideoClosed(string? gameEntry, VeltoAdInfo adInfo);

    /// <summary>The video played to its end; the reward is due.</summary>
    void onRewardedVideoCompleted(string? gameEntry, VeltoAdInfo adInfo);
}
