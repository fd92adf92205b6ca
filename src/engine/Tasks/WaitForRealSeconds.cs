namespace Bramble.Tasks;

/// <summary>Waits a number of seconds of real time (not affected by the time scale).</summary>
/// <param name="seconds">How long to wait.</param>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>How long to wait.</summary>
    public float Seconds { get; } = seconds;
}
