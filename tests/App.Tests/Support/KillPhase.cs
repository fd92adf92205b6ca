namespace GameShell.App.Tests.Support;

/// <summary>
/// A point of an update that a kill waits for: the first log line <see cref="Line"/> accepts, or the first moment
/// <see cref="OnDisk"/> holds for the persistent folder and the run's start (checked about every millisecond); the kill then follows
/// at a random delay below <see cref="MaxDelayMilliseconds"/>.
/// </summary>
public sealed record KillPhase(string Name, int MaxDelayMilliseconds, Func<string, bool>? Line = null, Func<string, DateTime, bool>? OnDisk = null)
{
    /// <summary>A phase shown by the first log line that contains <paramref name="text"/>.</summary>
    public static KillPhase Logged(string name, string text, int maxDelayMilliseconds = 15) =>
        new(name, maxDelayMilliseconds, line => line.Contains(text, StringComparison.Ordinal));

    /// <inheritdoc />
    public override string ToString() => Name;
}
