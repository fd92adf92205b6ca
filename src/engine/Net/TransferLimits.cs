namespace Bramble.Net;

/// <summary>
/// When an HTTP transfer gives up on a silent or crawling peer: a time to connect, a time without any byte,
/// and a lowest average speed over a window. The engine's <see cref="WebTransport"/> applies them to every
/// HTTP(S) request it sends. Immutable; safe from any thread.
/// </summary>
public sealed class TransferLimits
{
    /// <summary>The limits of a deployment: 10 s to connect, 30 s without a byte, 1,024 bytes/s over 60 s.</summary>
    public static TransferLimits Default { get; } = new();

    /// <summary>Longest wait for a connection to the host; <see cref="TimeSpan.Zero"/> for none.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Longest time without a byte from the host: before the answer's headers, and between body bytes;
    /// <see cref="TimeSpan.Zero"/> for none.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The lowest average speed, in bytes per second, a body may keep over <see cref="LowSpeedTime"/>; 0 for none.
    /// Low enough for a poor mobile link, so only a host that trickles ends.
    /// </summary>
    public long LowSpeedBytesPerSecond { get; init; } = 1024;

    /// <summary>The window over which <see cref="LowSpeedBytesPerSecond"/> is measured; <see cref="TimeSpan.Zero"/> for none.</summary>
    public TimeSpan LowSpeedTime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Whether the lowest-speed rule is on.</summary>
    public bool ChecksSpeed => LowSpeedBytesPerSecond > 0 && LowSpeedTime > TimeSpan.Zero;

    /// <summary>Checks every value.</summary>
    /// <exception cref="ArgumentException">A time or a speed is negative.</exception>
    public void Validate()
    {
        if (ConnectTimeout < TimeSpan.Zero || IdleTimeout < TimeSpan.Zero || LowSpeedTime < TimeSpan.Zero)
        {
            throw new ArgumentException("transfer time limits must not be negative.");
        }

        if (LowSpeedBytesPerSecond < 0)
        {
            throw new ArgumentException("the lowest transfer speed must not be negative.", nameof(LowSpeedBytesPerSecond));
        }
    }
}
