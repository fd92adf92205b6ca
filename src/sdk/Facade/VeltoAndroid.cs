using Bramble.Logging;

namespace VeltoNS;

/// <summary>
/// The facade for Android: each operation fills the receiver's callback slots, then makes one static call
/// on a Java class of the native SDK through the Java bridge of the calling thread's engine.
/// Used on the main thread. A failing Java call is raised to the caller after the class handle is released.
/// </summary>
public partial class VeltoAndroid : VeltoBase
{
    // Runs once per process, before the first instance exists, so every answer of the native SDK finds a receiver.
    static VeltoAndroid()
    {
        Log.Info("static VeltoAndroid");
        InitCallbackManager();
        Log.Info("static VeltoAndroid success");
    }

    /// <summary>Creates the facade; the class initialisation has run by then.</summary>
    public VeltoAndroid()
    {
    }
}
