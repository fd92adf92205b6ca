/*
 * Starts the native SDK. Both init overloads store their callbacks and then share _init, which
 * makes sure the receiver exists, opens the Java class, calls it and releases the handle.
 */
using Bramble.Android;
using Bramble.Logging;

namespace VeltoNS;

// Start-up of the native SDK.
public partial class VeltoAndroid
{
    public override void init(Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        Log.Info("static VeltoAndroid init");
        VeltoCallbackManager.initSuccessDelegate = success;
        VeltoCallbackManager.initFailedDelegate = failed;
        // Java's init gets one argument from either overload; null stands for no content version.
        _init(null);
    }

    public override void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        Log.Info("static VeltoAndroid init with gameContentVersion");
        VeltoCallbackManager.initSuccessDelegate = success;
        VeltoCallbackManager.initFailedDelegate = failed;
        _init(gameContentVersion);
    }

    private static void _init(string? gameContentVersion)
    {
        Log.Info("static VeltoAndroid _init -1");
        // Must precede the Java call, or its answer could find no receiver.
        CreatePendingReceiver();
        var bridge = JavaBridge.Current;
        var cls = bridge.OpenClass(VeltoPlugin);
        try
        {
            Log.Info("static VeltoAndroid _init -2");
            bridge.CallStatic(cls, "init", JavaValue.Of(gameContentVersion));
            Log.Info("static VeltoAndroid _init -3");
        }
        finally
        {
            // Runs on failure too; the exception then reaches the caller, and "_init -3" is
            // missing from the log.
            bridge.ReleaseClass(cls);
        }
    }
}
