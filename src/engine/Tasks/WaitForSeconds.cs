namespace Bramble.Tasks;

/// <summary>Waits a number of seconds of game time (affected by the time scale).</summary>
/// <param name="seconds">How long to wait.</param>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How long to wait.</summary>
    public float Seconds { get; } = seconds;
}
