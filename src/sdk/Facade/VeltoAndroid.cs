using Bramble.Logging;

namespace VeltoNS;

/// <summary>
/// The facade for Android: each operation fills the receiver's callback slots, then makes one static call
/// on a Java class of the native SDK through the Java bridge of the calling thread's engine.
/// Used on the main thread. A failing Java call is raised to the caller after the class handle is released.
/// </summary>
public partial class VeltoAndroid : VeltoBase
{
    // Set when the class initialisation ran on a thread with no engine: the receiver is then created by the
    // first operation made where an engine runs, instead of the failure breaking the class for the process.
    private static bool s_receiverPending;

    // Runs once per process, before the first instance exists, so every answer of the native SDK finds a receiver.
    static VeltoAndroid()
    {
        Log.Info("static VeltoAndroid");
        if (Bramble.Engine.CurrentOrNull is null)
        {
            s_receiverPending = true;
            Log.Warning("static VeltoAndroid: no engine on this thread; the callback receiver is created by the first operation on the main thread.");
            return;
        }

        InitCallbackManager();
        Log.Info("static VeltoAndroid success");
    }

    // Main thread: creates the receiver the class initialisation could not create.
    private static void CreatePendingReceiver()
    {
        if (!s_receiverPending || Bramble.Engine.CurrentOrNull is null)
        {
            return;
        }

        s_receiverPending = false;
        if (VeltoCallbackManager.Instance is null)
        {
            InitCallbackManager();
        }

        Log.Info("static VeltoAndroid success");
    }

    /// <summary>Creates the facade; the class initialisation has run by then.</summary>
    public VeltoAndroid()
    {
    }
}
