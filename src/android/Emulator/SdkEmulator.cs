namespace Bramble.Android;

/// <summary>
/// The desktop stand-in for the publisher's native SDK behind the five SDK classes of the Java bridge.
/// It answers calls the way the SDK does: with SDK messages to the object "VeltoManager"
/// (<see cref="Engine.SendMessage"/>), each after the delay its profile gives, measured on the engine's
/// clock. A message is handed to the engine at the end of a frame at the earliest, so it is delivered
/// between frames on the main thread, never during the call that caused it; messages go out in the order
/// of their send times (ties in the order they were made).
/// </summary>
/// <remarks>Main thread only, like the bridge that calls it.</remarks>
public sealed partial class SdkEmulator : IDisposable
{
    /// <summary>The scene object that receives the SDK's messages.</summary>
    public const string ReceiverObjectName = "VeltoManager";

    private const int SentMessagesKept = 10_000;

    private readonly Engine _engine;
    private readonly List<Pending> _pending = [];
    private readonly List<SdkMessage> _sent = [];
    private long _sequence;
    private bool _disposed;

    internal SdkEmulator(Engine engine, SdkEmulatorProfile profile)
    {
        _engine = engine;
        Profile = profile;
        InitState();
        _engine.FrameEnded += Flush;
    }

    /// <summary>The profile that drives the answers.</summary>
    public SdkEmulatorProfile Profile { get; }

    /// <summary>Whether "init" was called and the profile lets start-up succeed.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The content version passed to the last "init".</summary>
    public string? ContentVersion { get; private set; }

    /// <summary>Messages made but not yet handed to the engine.</summary>
    public int PendingMessageCount => _pending.Count;

    /// <summary>The messages handed to the engine so far, in order (the last 10,000).</summary>
    public IReadOnlyList<SdkMessage> SentMessages => _sent;

    /// <summary>
    /// Sends a message as the SDK would on its own (a push, an update), after <paramref name="delaySeconds"/>
    /// of engine time and at the end of a frame at the earliest.
    /// </summary>
    public void Send(string handler, string payload, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(payload);
        Schedule(handler, Now + Math.Max(0, delaySeconds), () => payload);
    }

    /// <summary>Stops handing messages to the engine.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.FrameEnded -= Flush;
        _pending.Clear();
    }

    private double Now => _engine.Time.RealTimeSinceStartup;

    private static long WallMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Answers with <paramref name="handler"/> after the profile's delay for it; returns the send time.</summary>
    private double Answer(string handler, string payload) => Schedule(handler, Now + Profile.DelayOf(handler), () => payload);

    /// <summary>Answers after the profile's delay, making the payload at send time (so it shows the state then).</summary>
    private double AnswerLater(string handler, Func<string?> payload) => Schedule(handler, Now + Profile.DelayOf(handler), payload);

    private void Log(string text) => Answer("sdkLog", text);

    /// <summary>Queues a message for <paramref name="at"/>; a payload factory returning null sends nothing.</summary>
    private double Schedule(string handler, double at, Func<string?> payload)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pending.Add(new Pending(at, ++_sequence, handler, payload));
        _engine.ScheduleWake(at);
        return at;
    }

    private void Flush()
    {
        if (_disposed || _pending.Count == 0)
        {
            return;
        }

        var now = Now;

        // Entries made while flushing (a payload factory may schedule) wait for the next frame.
        var due = _pending.Where(p => p.At <= now).OrderBy(p => p.At).ThenBy(p => p.Sequence).ToList();
        foreach (var p in due)
        {
            _pending.Remove(p);
            var payload = p.Payload();
            if (payload is null)
            {
                continue;
            }

            _sent.Add(new SdkMessage(p.Handler, payload, p.At, now));
            if (_sent.Count > SentMessagesKept)
            {
                _sent.RemoveRange(0, _sent.Count - SentMessagesKept);
            }

            _engine.SendMessage(ReceiverObjectName, p.Handler, payload);
        }
    }

    private sealed record Pending(double At, long Sequence, string Handler, Func<string?> Payload);
}
