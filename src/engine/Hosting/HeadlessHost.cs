using Bramble.Logging;
using Bramble.Time;

namespace Bramble.Hosting;

/// <summary>
/// Runs the engine's frame loop without a window or GL, on the calling thread. Tests step it frame by frame
/// with a manual clock; the app's headless mode runs it on the real clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock? _manual;

    /// <summary>Creates a host with a manual clock (the default) or the real clock, and an in-memory log of the most recent entries.</summary>
    /// <param name="realClock">Use the machine's clock instead of a manual one.</param>
    /// <param name="options">The engine's settings; null for the defaults (private temp folders).</param>
    public HeadlessHost(bool realClock = false, Bramble.Platform.EngineOptions? options = null)
    {
        IClock clock = realClock ? new RealClock() : (_manual = new ManualClock());
        Engine = new Engine(clock, options ?? new Bramble.Platform.EngineOptions());
        Memory = new MemoryLogSink();
        Engine.Log.AddSink(Memory);
    }

    /// <summary>The engine this host steps.</summary>
    public Engine Engine { get; }

    /// <summary>The engine's most recent log entries (bounded: see <see cref="MemoryLogSink.MaxBytes"/>).</summary>
    public MemoryLogSink Memory { get; }

    /// <summary>The frame duration used with the manual clock, in seconds.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>How long <see cref="WaitForWork"/> sleeps at most when idle (every-frame calls still run this often).</summary>
    public TimeSpan MaxIdleWait { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Times <see cref="WaitForWork"/> slept because nothing was pending.</summary>
    public long IdleWaits { get; private set; }

    /// <summary>
    /// Between frames on the real clock: returns at once while work is pending (<see cref="Engine.HasPendingWork"/>),
    /// so frames run back to back; else sleeps until work is posted to the main thread, the earliest timed wait
    /// ends, or <see cref="MaxIdleWait"/> passed. With the manual clock it never sleeps: time moves only when told.
    /// </summary>
    /// <returns>Whether it slept.</returns>
    public bool WaitForWork()
    {
        if (_manual is not null || Engine.HasPendingWork)
        {
            return false;
        }

        var wait = MaxIdleWait;
        if (Engine.SecondsUntilTimedWait is { } left)
        {
            wait = TimeSpan.FromSeconds(Math.Clamp(left, 0, wait.TotalSeconds));
        }

        if (wait <= TimeSpan.Zero)
        {
            return false;
        }

        IdleWaits++;
        Engine.MainThread.WaitForPost(wait);
        return true;
    }

    /// <summary>Runs one frame, first moving the manual clock by <paramref name="seconds"/> (default: <see cref="FrameSeconds"/>).</summary>
    public void Step(double? seconds = null)
    {
        _manual?.Advance(seconds ?? FrameSeconds);
        Engine.RunFrame();
        FramesRun++;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Steps(int frames, double? seconds = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or the app quits. With the real clock,
    /// frames are paced by <paramref name="realSecondsPerFrame"/> so waits on the network can progress.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double realSecondsPerFrame = 0.001)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Engine.QuitRequested)
            {
                return false;
            }

            Step();
            if (_manual is null || realSecondsPerFrame > 0)
            {
                System.Threading.Thread.Sleep(TimeSpan.FromSeconds(realSecondsPerFrame));
            }
        }

        return condition();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing after <paramref name="timeout"/> of real time.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public void RunUntilOrThrow(Func<bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                var dropped = Memory.Dropped > 0 ? " (" + Memory.Dropped + " earlier entries dropped)" : string.Empty;
                throw new TimeoutException("Timed out waiting for " + what + ". Log" + dropped + ":\n" + string.Join("\n", Memory.Entries));
            }

            Step();
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>Releases the engine without quit calls.</summary>
    public void Dispose() => Engine.Dispose();
}
