using System.Reflection;
using Bramble.Hosting;
using Bramble.Logging;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

/// <summary>A headless engine with a fresh, empty callback registry and the receiver created the way the facade creates it.</summary>
internal sealed class ReceiverHost : IDisposable
{
    private static readonly MethodInfo InitCallbackManagerMethod =
        typeof(VeltoBase).GetMethod("InitCallbackManager", BindingFlags.NonPublic | BindingFlags.Static)!;

    public ReceiverHost(bool createReceiver = true)
    {
        Registry.Clear();
        Host = new HeadlessHost();
        if (createReceiver)
        {
            InitCallbackManager();
        }
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Memory => Host.Memory;

    public IReadOnlyList<string> Messages => Host.Memory.Messages;

    public IEnumerable<LogEntry> Errors => Host.Memory.Entries.Where(e => e.Level == LogLevel.Error);

    public static void InitCallbackManager() => InitCallbackManagerMethod.Invoke(null, null);

    /// <summary>Sends an SDK message the way the platform does and runs the frame that delivers it.</summary>
    public void Send(string handler, string payload)
    {
        Host.Engine.SendMessage(VeltoCallbackManager.ObjectName, handler, payload);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Registry.Clear();
    }
}

/// <summary>Reads and clears the class-level state of the receiver through reflection.</summary>
internal static class Registry
{
    public static readonly FieldInfo[] StaticFields = typeof(VeltoCallbackManager)
        .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(f => !f.IsLiteral)
        .ToArray();

    public static readonly FieldInfo[] PublicSlots = StaticFields.Where(f => f.IsPublic).ToArray();

    public static readonly string[] CacheNames = ["ingameParams", "advertisingIngameParams", "afData", "attData", "unreadMessageData"];

    public static void Clear()
    {
        foreach (var field in StaticFields)
        {
            field.SetValue(null, null);
        }
    }

    public static object? Get(string name) => StaticFields.Single(f => f.Name == name).GetValue(null);

    // Compiled readers: the fuzz test snapshots the registry around every one of its messages.
    private static readonly Func<object?>[] Readers = StaticFields
        .Select(f => System.Linq.Expressions.Expression.Lambda<Func<object?>>(
            System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.Field(null, f), typeof(object))).Compile())
        .ToArray();

    public static object?[] Snapshot()
    {
        var values = new object?[Readers.Length];
        for (var i = 0; i < Readers.Length; i++)
        {
            values[i] = Readers[i]();
        }

        return values;
    }
}
