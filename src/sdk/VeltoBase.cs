using Bramble;
using Bramble.Logging;

namespace VeltoNS;

/// <summary>
/// The SDK facade's abstract interface. This part holds what the callback receiver needs: the plugin version
/// and the class-level creation of the receiver.
/// </summary>
public abstract partial class VeltoBase
{
#pragma warning disable CA2211, CA1707 // A class-level variable with this exact name is part of the facade's interface.
    /// <summary>The version of this plugin, "1.0.0".</summary>
    public static string PLUGIN_SDK_VERSION = "1.0.0";
#pragma warning restore CA2211, CA1707

    /// <summary>
    /// Creates the callback receiver on a new scene object "VeltoManager" (it survives scene loads). Called once,
    /// on the main thread, by the facade's class initialisation before its first operation.
    /// </summary>
    protected static void InitCallbackManager()
    {
        Log.Info("InitCallbackManager");
        Log.Info("PluginSDK-version-" + PLUGIN_SDK_VERSION);
        var holder = Engine.Current.CreateObject(VeltoCallbackManager.ObjectName);
        holder.AddComponent<VeltoCallbackManager>();
        var created = holder.GetComponent<VeltoCallbackManager>();
        if (VeltoCallbackManager.Instance != created)
        {
            Log.Warning("[VeltoCallbackManager] another VeltoCallbackManager already exists; remove the extra copy from the scene.");

            // The new object would otherwise be found first by name and swallow every SDK message.
            holder.Destroy();
        }
    }
}
