namespace VeltoNS;

// Start-up of the native SDK.
public abstract partial class VeltoBase
{
    public abstract void init(Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed);

    public abstract void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed);
}
