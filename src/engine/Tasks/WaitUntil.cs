namespace Bramble.Tasks;

/// <summary>Waits until a condition, checked once per frame, holds.</summary>
/// <param name="condition">Read on the main thread.</param>
public sealed class WaitUntil(Func<bool> condition) : IFrameWait
{
    /// <inheritdoc />
    public bool KeepWaiting => !condition();
}
