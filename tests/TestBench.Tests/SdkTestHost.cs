/*
 * Sets up an engine, the Java bridge with its emulator and the SDK for one test, and takes them
 * down again. The SDK keeps its callbacks in static fields that outlive an engine, so these are
 * reset by reflection before the host is created and after it is disposed. Tests send events
 * through Emulator, advance with Step or RunUntil, and read Messages and Calls.
 */
using System.Reflection;
using System.Text.Json;
using Bramble.Android;
using Bramble.Gui;
using Bramble.Hosting;
using VeltoNS;

namespace GameShell.TestBench.Tests;

/// <summary>
/// A headless engine with the Java bridge and SDK emulator, a recording GUI, an empty callback registry and the
/// receiver on "VeltoManager" created in this engine.
/// </summary>
internal sealed class SdkTestHost : IDisposable
{
    /// <summary>
    /// Constants and readonly fields are left out because they are not meant to be set again.
    /// </summary>
    private static readonly FieldInfo[] RegistryFields = typeof(VeltoCallbackManager)
        .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    private static readonly MethodInfo InitCallbackManager =
        typeof(VeltoBase).GetMethod("InitCallbackManager", BindingFlags.NonPublic | BindingFlags.Static)!;

    public SdkTestHost(SdkEmulatorProfile? profile = null, Bramble.Platform.EngineOptions? options = null)
    {
        ClearRegistry();
        Host = new HeadlessHost(options: options);
        Bridge = JavaBridge.Attach(Host.Engine, profile);
        Gui = new RecordingGui();
        Gui.Attach(Host.Engine);
        Sdk = VeltoSdk.getInstance();
        // The registry has just been cleared, so the receiver may be missing. It is created only
        // then, to avoid a second one.
        if (VeltoCallbackManager.Instance is null)
        {
            InitCallbackManager.Invoke(null, null);
        }

        // Messages logged during set-up are dropped, so Messages starts empty for the test.
        Host.Memory.Clear();
    }

    public HeadlessHost Host { get; }

    public JavaBridge Bridge { get; }

    public SdkEmulator Emulator => Bridge.Emulator;

    public RecordingGui Gui { get; }

    public VeltoSdk Sdk { get; }

    public IReadOnlyList<string> Messages => Host.Memory.Messages;

    public IReadOnlyList<JournalEntry> Calls(string method, string? className = null) => Bridge.Journal.Calls(method, className);

    public void Step(int frames = 1) => Host.Steps(frames);

    /// <summary>
    /// Stops once the condition holds and fails the test if maxFrames pass first.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 1000) =>
        Assert.True(Host.RunUntil(condition, maxFrames), "never happened: " + what);

    /// <summary>A list payload of the SDK: a JSON array of the records' JSON texts.</summary>
    public static string ListPayload(params object[] records) =>
        JsonSerializer.Serialize(records.Select(r => JsonSerializer.Serialize(r)).ToArray());

    public void Dispose()
    {
        Host.Dispose();
        ClearRegistry();
    }

    private static void ClearRegistry()
    {
        foreach (var field in RegistryFields)
        {
            // A null value resets a field of a value type to its default.
            field.SetValue(null, null);
        }
    }
}
