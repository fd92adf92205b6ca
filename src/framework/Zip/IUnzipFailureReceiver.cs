namespace Framework.Inner;

/// <summary>
/// Implemented by an <see cref="IUnzipCallback"/> that wants to know why an unpack failed. Called on the unpacking
/// thread once, just before <see cref="IUnzipCallback.FinishAllUnzip"/> with false.
/// </summary>
public interface IUnzipFailureReceiver
{
    /// <summary>Receives the cause of the failure.</summary>
    void UnzipFailed(UnzipFailure failure);
}
