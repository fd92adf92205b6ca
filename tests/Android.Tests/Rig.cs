/*
 * Drives the emulated SDK through the Java bridge and records what it sends back, so a test can
 * act as both the calling facade and the listening game object. Calls go out by class and method
 * name; answers arrive as messages on the receiver while host frames run, and are matched by
 * handler name. Start is meant to come before a test's own calls, since it also empties the
 * message list.
 */
using Bramble.Android;
using Bramble.Hosting;

namespace GameShell.Android.Tests;

/// <summary>A headless host with a bridge and a recording "VeltoManager" receiver.</summary>
internal sealed class Rig : IDisposable
{
    public Rig(SdkEmulatorProfile? profile = null)
    {
        Host = new HeadlessHost();
        Bridge = JavaBridge.Attach(Host.Engine, profile);
        // The object has to carry the name the emulator declares for its receiver, as messages are
        // addressed to an object by name.
        Receiver = Host.Engine.CreateObject(SdkEmulator.ReceiverObjectName).AddComponent<RecordingReceiver>();
    }

    public HeadlessHost Host { get; }

    public JavaBridge Bridge { get; }

    public RecordingReceiver Receiver { get; }

    public SdkEmulator Emulator => Bridge.Emulator;

    public static SdkEmulatorProfile Profile(string json) => SdkEmulatorProfile.Parse(json, "test-profile.json");

    /// <summary>Opens the class, calls a void static method, releases the class, as the facade does.</summary>
    public void Call(string className, string method, params JavaValue[] args)
    {
        var cls = Bridge.OpenClass(className);
        try
        {
            Bridge.CallStatic(cls, method, args);
        }
        finally
        {
            Bridge.ReleaseClass(cls);
        }
    }

    public void Sdk(string method, params JavaValue[] args) => Call(JavaClasses.VeltoPlugin, method, args);

    public bool SdkBool(string method, params JavaValue[] args)
    {
        var cls = Bridge.OpenClass(JavaClasses.VeltoPlugin);
        try
        {
            return Bridge.CallStaticBoolean(cls, method, args);
        }
        finally
        {
            Bridge.ReleaseClass(cls);
        }
    }

    public string? SdkString(string method, params JavaValue[] args)
    {
        var cls = Bridge.OpenClass(JavaClasses.VeltoPlugin);
        try
        {
            return Bridge.CallStaticString(cls, method, args);
        }
        finally
        {
            Bridge.ReleaseClass(cls);
        }
    }

    /// <summary>Starts the SDK and waits for its answer.</summary>
    public void Start()
    {
        // The cast gives the null a string type, so init gets one null string argument, not an
        // empty argument list.
        Sdk("init", JavaValue.Of((string?)null));
        RunUntilReceived("sdkInitSuccess");
        Receiver.Messages.Clear();
    }

    /// <summary>
    /// A message already in the list satisfies the wait, and the oldest match is returned; clear
    /// Messages first to wait for a second one of the same handler. The limit counts frames, not
    /// time.
    /// </summary>
    public RecordingReceiver.Message RunUntilReceived(string handler, int maxFrames = 2000)
    {
        Assert.True(Host.RunUntil(() => Receiver.Messages.Any(m => m.Handler == handler), maxFrames), "no " + handler + " arrived; got: " + string.Join(", ", Receiver.Messages.Select(m => m.Handler)));
        return Receiver.Messages.First(m => m.Handler == handler);
    }

    public void Dispose() => Host.Dispose();
}
