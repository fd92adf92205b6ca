namespace Bramble.Time;

/// <summary>Source of real (wall) time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
