using Bramble.Logging;
using Bramble.Scenes;

namespace VeltoNS;

/// <summary>
/// The receiver of SDK messages. It sits on the scene object "VeltoManager"; every message of the native SDK
/// arrives as a call of one public handler with one text payload, on the main thread. The handler decodes the
/// payload and calls whatever callback is in its class-level slot at that moment. Bad payloads are dropped with
/// an error line; a callback that throws is logged and does not disturb later messages.
/// </summary>
public sealed partial class VeltoCallbackManager : Component
{
    /// <summary>The name of the scene object the receiver sits on; SDK messages are addressed to it.</summary>
    public const string ObjectName = "VeltoManager";

    private const string Tag = "[VeltoCallbackManager] ";

    // Member names of the payment-failure payload; JSON member names, not secrets.
    private const string bramble_args_key_error = "VeltoSDKError";
    private const string bramble_args_key_paymentInfo = "paymentInfo";

    private static VeltoCallbackManager? s_instance;

    /// <summary>The live receiver, or null before its creation and after its destruction.</summary>
    public static VeltoCallbackManager? Instance => s_instance is not null && s_instance.IsAlive ? s_instance : null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Instance is null)
        {
            s_instance = this;
            SceneObject.SurviveSceneLoads();
        }
        else
        {
            Destroy();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private static void Drop(string handler, string cause) =>
        Log.Error(Tag + handler + ": message dropped, nothing delivered: " + cause);

    /// <summary>Runs a callback; what it throws is logged with the handler that called it.</summary>
    private static void Invoke(string handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error(Tag + handler + ": the callback failed: " + ex);
        }
    }

    private static void Deliver(string handler, Action? slot)
    {
        if (slot is not null)
        {
            Invoke(handler, slot);
        }
    }

    private static void Deliver<T>(string handler, Action<T>? slot, T value)
    {
        if (slot is not null)
        {
            Invoke(handler, () => slot(value));
        }
    }

    /// <summary>Decodes the JSON object of one record (none for an empty payload) and delivers it.</summary>
    private static void DeliverRecord<T>(string handler, string? payload, Action<T?>? slot)
        where T : class
    {
        if (!RecordMapper.TryDecode<T>(payload, out var record, out var error))
        {
            Drop(handler, error!);
            return;
        }

        Deliver(handler, slot, record);
    }
}
