namespace GameShell.Launcher.Tests.Signing;

/// <summary>The system clock moved by a fixed offset: a device or studio whose clock is off.</summary>
internal sealed class ShiftedClock(TimeSpan offset) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + offset;
}
