namespace Bramble.Time;

/// <summary>
/// Frame timing as game code sees it: the run time, the frame duration and a time scale.
/// Updated by the engine at the start of each frame; read on the main thread.
/// </summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private double _lastReal;

    internal GameTime(IClock clock)
    {
        _clock = clock;
        _lastReal = clock.Now;
    }

    /// <summary>Seconds of real time since the engine started (not scaled).</summary>
    public double RealTimeSinceStartup => _clock.Now;

    /// <summary>Seconds of game time (scaled) since the engine started, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in game seconds (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the current frame in real seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to game time; 0 pauses waits on game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of the current frame, starting at 1 for the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var real = Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * TimeScale);
        Time += real * TimeScale;
        FrameCount++;
    }
}
