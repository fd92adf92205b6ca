namespace Framework.Inner;

/// <summary>
/// How many bytes unpacking may hold decoded ahead of the writes, shared by every unpack that uses the same budget
/// (the launcher unpacks several archives at once; by default they all share <see cref="Shared"/>). Reservations
/// never wait: an entry that does not fit is decoded later by its unpacking thread straight into its file.
/// Thread-safe.
/// </summary>
public sealed class DecodeBudget
{
    /// <summary>The default budget of <see cref="Shared"/>.</summary>
    public const long DefaultBytes = 64L << 20;

    private long _inUse;
    private long _peak;

    public DecodeBudget(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        Bytes = bytes;
    }

    /// <summary>The budget all unpacks share unless given their own.</summary>
    public static DecodeBudget Shared { get; } = new(DefaultBytes);

    public long Bytes { get; }

    /// <summary>Bytes reserved now.</summary>
    public long InUse => Volatile.Read(ref _inUse);

    /// <summary>The most bytes ever reserved at once.</summary>
    public long Peak => Volatile.Read(ref _peak);

    /// <summary>Reserves <paramref name="bytes"/> when they fit; false (nothing reserved) when not.</summary>
    internal bool TryReserve(long bytes)
    {
        while (true)
        {
            var now = Volatile.Read(ref _inUse);
            if (now + bytes > Bytes)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _inUse, now + bytes, now) == now)
            {
                var peak = Volatile.Read(ref _peak);
                while (now + bytes > peak && Interlocked.CompareExchange(ref _peak, now + bytes, peak) != peak)
                {
                    peak = Volatile.Read(ref _peak);
                }

                return true;
            }
        }
    }

    internal void Release(long bytes) => Interlocked.Add(ref _inUse, -bytes);
}
