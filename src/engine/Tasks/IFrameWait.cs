namespace Bramble.Tasks;

/// <summary>Something a frame task can yield to wait on; the engine asks once per frame whether to go on waiting.</summary>
public interface IFrameWait
{
    /// <summary>True while the task must keep waiting. Read on the main thread.</summary>
    bool KeepWaiting { get; }
}
