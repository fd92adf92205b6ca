using System.Globalization;
using Bramble;
using Bramble.Android;
using Bramble.Hosting;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>
/// A headless engine with the Java bridge and SDK emulator attached, an empty callback registry, the receiver
/// on "VeltoManager" and the facade instance; the log starts empty after set-up.
/// </summary>
internal sealed class FacadeHost : IDisposable
{
    public FacadeHost()
    {
        Registry.Clear();
        Host = new HeadlessHost();
        Bridge = AttachBridge(Host.Engine);
        Sdk = VeltoSdk.getInstance();

        // The class initialisation created the receiver in whichever engine first used the facade.
        if (VeltoCallbackManager.Instance is null)
        {
            ReceiverHost.InitCallbackManager();
        }

        Host.Memory.Clear();
    }

    public HeadlessHost Host { get; }

    public JavaBridge Bridge { get; }

    public VeltoSdk Sdk { get; }

    public IReadOnlyList<string> Messages => Host.Memory.Messages;

    public static JavaBridge AttachBridge(Engine engine) => JavaBridge.Attach(engine);

    /// <summary>The Java activity recorded since the journal was last cleared, in the comparable form of the table.</summary>
    public IReadOnlyList<string> JavaSteps() =>
        [.. Bridge.Journal.Entries.Where(IsContractStep).Select(Describe)];

    /// <summary>Runs frames until the SDK's queued messages have been delivered.</summary>
    public void Deliver(int frames = 3) => Host.Steps(frames);

    public void Dispose()
    {
        Host.Dispose();
        Registry.Clear();
    }

    // The map builders' own objects and put calls are checked through the map's content, not step by step.
    private static bool IsContractStep(JournalEntry entry) => entry.Kind switch
    {
        JournalKind.Static => true,
        JournalKind.New => entry.ClassName is not ("java.util.HashMap" or "java.lang.String" or "java.lang.Integer"),
        _ => false,
    };

    private static string Describe(JournalEntry entry)
    {
        var args = string.Join(", ", entry.Args.Select(DescribeArg));
        return entry.Kind == JournalKind.New ? $"new {entry.ClassName}({args})" : $"{entry.ClassName}.{entry.Method}({args})";
    }

    private static string DescribeArg(JavaValue value) => value.Kind switch
    {
        JavaKind.String => value.Value is string s ? $"String:\"{s}\"" : "String:null",
        JavaKind.Boolean or JavaKind.Int or JavaKind.Long => $"{value.Kind}:{value.Value}",
        JavaKind.Float => "Float:" + ((float)value.Value!).ToString(CultureInfo.InvariantCulture),
        JavaKind.Class => "Class:" + ((JavaClassHandle)value.Value!).Name,
        _ => DescribeObject((JavaObjectHandle)value.Value!),
    };

    private static string DescribeObject(JavaObjectHandle obj) => obj.Content is List<(object?, object?)> entries
        ? "Object:{" + string.Join(", ", entries.Select(e => $"{e.Item1}={e.Item2}")) + "}"
        : "Object:<any>";

    /// <summary>The same form for what the table expects.</summary>
    public static string Describe(JavaStep step) => step switch
    {
        NewStep n => $"new {n.Class}({string.Join(", ", n.Args.Select(Describe))})",
        StaticStep s => $"{s.Class}.{s.Method}({string.Join(", ", s.Args.Select(Describe))})",
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    private static string Describe(ExpectedArg arg) => arg switch
    {
        { Kind: JavaKind.String, Value: null } => "String:null",
        { Kind: JavaKind.String, Value: string s } => $"String:\"{s}\"",
        { Kind: JavaKind.Float, Value: float f } => "Float:" + f.ToString(CultureInfo.InvariantCulture),
        { Kind: JavaKind.Boolean or JavaKind.Int or JavaKind.Long } => $"{arg.Kind}:{arg.Value}",
        { Kind: JavaKind.Class, Value: string name } => "Class:" + name,
        { Value: ExpectedMap map } => "Object:{" + string.Join(", ", map.Entries.Select(e => $"{e.Key}={e.Value}")) + "}",
        _ => "Object:<any>",
    };
}
