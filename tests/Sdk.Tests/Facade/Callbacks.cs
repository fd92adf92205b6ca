using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>
/// Makes distinct callback and listener objects for one call and remembers them in parameter order, so a test
/// can tell which slot received which argument. Each callback records that it ran.
/// </summary>
internal sealed class Callbacks
{
    private readonly List<object> _stored = [];
    private readonly List<object> _unstored = [];

    /// <summary>The callbacks and listeners that are meant to be stored, in parameter order.</summary>
    public IReadOnlyList<object> Stored => _stored;

    /// <summary>Callbacks that no slot may hold.</summary>
    public IReadOnlyList<object> NeverStored => _unstored;

    /// <summary>What the callbacks received, in call order.</summary>
    public List<string> Calls { get; } = [];

    public Action A()
    {
        var id = _stored.Count;
        Action callback = () => Calls.Add($"#{id}()");
        _stored.Add(callback);
        return callback;
    }

    public Action<T> A<T>()
    {
        var id = _stored.Count;
        Action<T> callback = value => Calls.Add($"#{id}({value})");
        _stored.Add(callback);
        return callback;
    }

    public Action<T1, T2> A<T1, T2>()
    {
        var id = _stored.Count;
        Action<T1, T2> callback = (a, b) => Calls.Add($"#{id}({a}, {b})");
        _stored.Add(callback);
        return callback;
    }

    public Action<T> Unstored<T>()
    {
        Action<T> callback = value => Calls.Add($"unstored({value})");
        _unstored.Add(callback);
        return callback;
    }

    public RecordingAdListener Rewarded() => Listener();

    public RecordingAdListener Interstitial() => Listener();

    public RecordingAdListener Native() => Listener();

    private RecordingAdListener Listener()
    {
        var listener = new RecordingAdListener();
        _stored.Add(listener);
        return listener;
    }
}

/// <summary>A listener of every advertisement kind that records its events in order.</summary>
internal sealed class RecordingAdListener : VeltoRewardedVideoListener, VeltoInterstitialAdListener, VeltoNativeAdListener
{
    public List<string> Events { get; } = [];

    public void onRewardedVideoStarted(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"started {gameEntry} {adInfo.networkType}");

    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => Events.Add($"error {gameEntry} {errorCode} {msg}");

    public void onRewardedVideoClicked(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"clicked {gameEntry} {adInfo.networkType}");

    public void onRewardedVideoClosed(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"closed {gameEntry} {adInfo.networkType}");

    public void onRewardedVideoCompleted(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"completed {gameEntry} {adInfo.networkType}");

    public void onInterstitialShown(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"shown {gameEntry}");

    public void onInterstitialClicked(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"clicked {gameEntry}");

    public void onInterstitialDismissed(string? gameEntry, VeltoAdInfo adInfo) => Events.Add($"dismissed {gameEntry}");

    public void onNativeAdDidShown(string gameEntry) => Events.Add($"native shown {gameEntry}");

    public void onNativeAdDismissed(string gameEntry) => Events.Add($"native dismissed {gameEntry}");

    public void onNativeAdClicked(string gameEntry) => Events.Add($"native clicked {gameEntry}");
}
