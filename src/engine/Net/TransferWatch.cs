using System.Diagnostics;
using System.Globalization;

namespace Bramble.Net;

// Watches one HTTP transfer for silence and crawling: its token is cancelled when no byte came for the idle
// time; the speed check stops a body whose last window brought fewer bytes than the lowest speed allows.
// Used by the one thread that runs the transfer (the idle timer fires on a timer thread).
internal sealed class TransferWatch : IDisposable
{
    // Re-arming the idle timer on every read would cost a timer change per socket read on fast links.
    private static readonly long RearmEvery = Stopwatch.Frequency / 10;
    private static readonly long SampleEvery = Stopwatch.Frequency / 4;

    private readonly TransferLimits _limits;
    private readonly CancellationTokenSource _idle;
    private readonly Queue<(long Ticks, long Total)> _samples = new();
    private long _lastRearm;
    private long _lastSample;
    private long _bodyStart = -1;

    public TransferWatch(TransferLimits limits, CancellationToken outer)
    {
        _limits = limits;
        _idle = CancellationTokenSource.CreateLinkedTokenSource(outer);
        if (limits.IdleTimeout > TimeSpan.Zero)
        {
            _idle.CancelAfter(limits.IdleTimeout);
            _lastRearm = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Cancelled by the outer token or by silence.</summary>
    public CancellationToken Token => _idle.Token;

    /// <summary>Whether the token was cancelled by silence (the outer token still uncancelled).</summary>
    public bool WentSilent(CancellationToken outer) => _idle.IsCancellationRequested && !outer.IsCancellationRequested;

    public string IdleSeconds => Seconds(_limits.IdleTimeout);

    /// <summary>Something came from the host (headers or body bytes): the silence clock starts again.</summary>
    public void Heard()
    {
        if (_limits.IdleTimeout <= TimeSpan.Zero)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (now - _lastRearm >= RearmEvery)
        {
            _lastRearm = now;
            _idle.CancelAfter(_limits.IdleTimeout);
        }
    }

    /// <summary>The body starts with <paramref name="total"/> bytes in (0): the speed window starts now.</summary>
    public void BodyStarted(long total)
    {
        _bodyStart = Stopwatch.GetTimestamp();
        _samples.Clear();
        _samples.Enqueue((_bodyStart, total));
        _lastSample = _bodyStart;
    }

    /// <summary>
    /// After a read that brought the body to <paramref name="total"/> bytes: why the transfer is too slow to go
    /// on, or null. Bytes are counted from the latest sample at or before the window's start, so a transfer is
    /// never judged on fewer bytes than it really brought in the window.
    /// </summary>
    public string? TooSlow(long total)
    {
        if (!_limits.ChecksSpeed || _bodyStart < 0)
        {
            return null;
        }

        // Judged only when a sample is taken: a read costs one clock look otherwise.
        var now = Stopwatch.GetTimestamp();
        if (now - _lastSample < SampleEvery)
        {
            return null;
        }

        _samples.Enqueue((now, total));
        _lastSample = now;

        var window = (long)(_limits.LowSpeedTime.TotalSeconds * Stopwatch.Frequency);
        var windowStart = now - window;
        while (_samples.Count >= 2 && _samples.ElementAt(1).Ticks <= windowStart)
        {
            _samples.Dequeue();
        }

        var baseline = _samples.Peek();
        if (now - _bodyStart < window || baseline.Ticks > windowStart)
        {
            return null;
        }

        var brought = total - baseline.Total;
        var least = _limits.LowSpeedBytesPerSecond * _limits.LowSpeedTime.TotalSeconds;
        if (brought >= least)
        {
            return null;
        }

        return "Transfer too slow: " + brought.ToString(CultureInfo.InvariantCulture) + " bytes in the last "
            + Seconds(_limits.LowSpeedTime) + " s, below the lowest speed of "
            + _limits.LowSpeedBytesPerSecond.ToString(CultureInfo.InvariantCulture) + " bytes/s";
    }

    public void Dispose() => _idle.Dispose();

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
