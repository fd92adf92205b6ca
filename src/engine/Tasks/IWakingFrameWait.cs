namespace Bramble.Tasks;

/// <summary>
/// A frame wait that tells the engine when it is over, so a host that sleeps between frames can sleep while a task
/// waits on it (a web request, a worker) instead of running frames to look. The task still resumes in the first
/// frame that sees <see cref="IFrameWait.KeepWaiting"/> false, as with any frame wait.
/// </summary>
public interface IWakingFrameWait : IFrameWait
{
    /// <summary>
    /// Asks for <paramref name="wake"/> to be called once, from any thread, when <see cref="IFrameWait.KeepWaiting"/>
    /// turns false (at once if it already is). A later call replaces the action of an earlier one not yet called.
    /// Main thread.
    /// </summary>
    void WakeWhenDone(Action wake);
}
