namespace VeltoNS;

// The game events the component fires; the scene or the game's code wires their handlers.
#pragma warning disable CA1034 // The event classes are nested in the component by design.
public sealed partial class VeltoSDKBramble
{
#pragma warning disable CA1051 // Public fields of the component that the scene and the game's code use.
    /// <summary>Rewarded video started; argument: the placement name.</summary>
    public RewardedVideoStartedEvent? onRewardedVideoStartedEvent = new();

    /// <summary>Rewarded video closed; argument: the placement name.</summary>
    public RewardedVideoClosedEvent? onRewardedVideoClosedEvent = new();

    /// <summary>Rewarded video watched to the end; argument: the placement name.</summary>
    public RewardedVideoCompletedEvent? onRewardedVideoCompletedEvent = new();

    /// <summary>Interstitial shown; argument: the placement name.</summary>
    public InterstitialShownEvent? onInterstitialShownEvent = new();

    /// <summary>Interstitial dismissed; argument: the placement name.</summary>
    public InterstitialDismissedEvent? onInterstitialDismissedEvent = new();

    /// <summary>Native ad shown; argument: the placement name.</summary>
    public NativeAdDidShownEvent? onNativeAdShownEvent = new();

    /// <summary>Native ad dismissed; argument: the placement name.</summary>
    public NativeAdDismissedEvent? onNativeAdDismissedEvent = new();
#pragma warning restore CA1051

    /// <summary>Fired with the list of purchases not yet consumed.</summary>
    public sealed class UnconsumedItemsShippingEvent : GameEvent<List<VeltoSDKPurchasedItem>>;

    /// <summary>Fired with the placement name of a rewarded video that started.</summary>
    public sealed class RewardedVideoStartedEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of a rewarded video that closed.</summary>
    public sealed class RewardedVideoClosedEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of a rewarded video watched to the end.</summary>
    public sealed class RewardedVideoCompletedEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of an interstitial shown.</summary>
    public sealed class InterstitialShownEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of an interstitial dismissed.</summary>
    public sealed class InterstitialDismissedEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of a native ad shown.</summary>
    public sealed class NativeAdDidShownEvent : GameEvent<string?>;

    /// <summary>Fired with the placement name of a native ad dismissed.</summary>
    public sealed class NativeAdDismissedEvent : GameEvent<string?>;
}
#pragma warning restore CA1034
