namespace VeltoNS;

// Advertisement events. The listener slot is read first: with no listener the payload is not looked at.
public sealed partial class VeltoCallbackManager
{
    /// <summary>A rewarded video started.</summary>
    public void rewardedVideoDidAppear(string payload) =>
        DeliverAd(nameof(rewardedVideoDidAppear), rewardedVideoListener, payload, static (l, entry, info) => l.onRewardedVideoStarted(entry, info));

    /// <summary>A rewarded video was closed.</summary>
    public void rewardedVideoDidDisappear(string payload) =>
        DeliverAd(nameof(rewardedVideoDidDisappear), rewardedVideoListener, payload, static (l, entry, info) => l.onRewardedVideoClosed(entry, info));

    /// <summary>A rewarded video was tapped.</summary>
    public void rewardedVideoDidReceiveTap(string payload) =>
        DeliverAd(nameof(rewardedVideoDidReceiveTap), rewardedVideoListener, payload, static (l, entry, info) => l.onRewardedVideoClicked(entry, info));

    /// <summary>A rewarded video played to its end.</summary>
    public void rewardedVideoDidFinishPlay(string payload) =>
        DeliverAd(nameof(rewardedVideoDidFinishPlay), rewardedVideoListener, payload, static (l, entry, info) => l.onRewardedVideoCompleted(entry, info));

    /// <summary>A rewarded video could not be played; the payload is the placement name.</summary>
    public void rewardedVideoDidFailToPlay(string payload)
    {
        var listener = rewardedVideoListener;
        if (listener is not null)
        {
            Invoke(nameof(rewardedVideoDidFailToPlay), () => listener.onRewardedVideoPlaybackError(payload ?? string.Empty, 1, "error"));
        }
    }

    /// <summary>An interstitial is shown.</summary>
    public void interstitialDidAppear(string payload) =>
        DeliverAd(nameof(interstitialDidAppear), interstitialAdListener, payload, static (l, entry, info) => l.onInterstitialShown(entry, info));

    /// <summary>An interstitial was dismissed.</summary>
    public void interstitialDidDisappear(string payload) =>
        DeliverAd(nameof(interstitialDidDisappear), interstitialAdListener, payload, static (l, entry, info) => l.onInterstitialDismissed(entry, info));

    /// <summary>An interstitial was tapped.</summary>
    public void interstitialDidReceiveTap(string payload) =>
        DeliverAd(nameof(interstitialDidReceiveTap), interstitialAdListener, payload, static (l, entry, info) => l.onInterstitialClicked(entry, info));

    /// <summary>A native ad is shown; the payload is the placement name.</summary>
    public void onNativeAdDidShown(string payload)
    {
        var listener = nativeAdListener;
        if (listener is not null)
        {
            Invoke(nameof(onNativeAdDidShown), () => listener.onNativeAdDidShown(payload ?? string.Empty));
        }
    }

    /// <summary>A native ad was dismissed; the payload is the placement name.</summary>
    public void onNativeAdDismissed(string payload)
    {
        var listener = nativeAdListener;
        if (listener is not null)
        {
            Invoke(nameof(onNativeAdDismissed), () => listener.onNativeAdDismissed(payload ?? string.Empty));
        }
    }

    /// <summary>A native ad was tapped; the payload is the placement name.</summary>
    public void onNativeAdClicked(string payload)
    {
        var listener = nativeAdListener;
        if (listener is not null)
        {
            Invoke(nameof(onNativeAdClicked), () => listener.onNativeAdClicked(payload ?? string.Empty));
        }
    }

    /// <summary>Reads "gameEntry" (text, else none) and "adInfo" (a <see cref="VeltoAdInfo"/>) and calls the listener.</summary>
    private static void DeliverAd<TListener>(string handler, TListener? listener, string? payload, Action<TListener, string?, VeltoAdInfo> call)
        where TListener : class
    {
        if (listener is null)
        {
            return;
        }

        if (!JsonValueReader.TryRead(payload, out var value, out var cause))
        {
            Drop(handler, cause!);
            return;
        }

        if (value is not Dictionary<string, object?> map)
        {
            Drop(handler, "expected a JSON object, got " + JsonValueReader.KindOf(value));
            return;
        }

        if (!map.TryGetValue("gameEntry", out var entry) || !map.TryGetValue("adInfo", out var info))
        {
            Drop(handler, "member 'gameEntry' or 'adInfo' is missing");
            return;
        }

        if (!RecordMapper.TryDecode<VeltoAdInfo>(JsonValueWriter.Write(info), out var adInfo, out cause))
        {
            Drop(handler, "adInfo: " + cause);
            return;
        }

        Invoke(handler, () => call(listener, entry as string, adInfo!));
    }
}
