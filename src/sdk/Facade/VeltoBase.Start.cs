namespace VeltoNS;

// Start-up of the native SDK.
public abstract partial class VeltoBase
{
    /// <summary>Starts the native SDK; the start result reaches success or failed later.</summary>
    public abstract void init(Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Starts the native SDK with the game's content version; the start result reaches success or failed later.</summary>
    public abstract void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed);
}
