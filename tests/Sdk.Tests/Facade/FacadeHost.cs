using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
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
    public FacadeHost(SdkEmulatorProfile? profile = null)
    {
        Registry.Clear();
        Host = new HeadlessHost();
        Bridge = AttachBridge(Host.Engine, profile);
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

    public static JavaBridge AttachBridge(Engine engine, SdkEmulatorProfile? profile = null) => JavaBridge.Attach(engine, profile);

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
    private static bool IsContractStep(JournalEntry entry) => entry.CallKind switch
    {
        JournalCallKind.Static => true,
        JournalCallKind.NewObject => entry.ClassName is not ("java.util.HashMap" or "java.lang.String" or "java.lang.Integer"),
        _ => false,
    };

    private static string Describe(JournalEntry entry)
    {
        var args = string.Join(", ", entry.Arguments.Select(DescribeArg));
        var call = entry.CallKind == JournalCallKind.NewObject ? $"new {entry.ClassName}({args})" : $"{entry.ClassName}.{entry.Method}({args})";
        return entry.Error is null ? call : call + " threw " + entry.Error;
    }

    private static string DescribeArg(JournalArgument arg) => arg.Kind switch
    {
        JavaKind.String => arg.Value is null ? "String:null" : $"String:\"{arg.Value}\"",
        JavaKind.Class => "Class:" + arg.ClassName,
        JavaKind.Object => arg.ClassName == "java.util.HashMap" ? "Object:" + arg.Value : "Object:<any>",
        _ => $"{arg.Kind}:{arg.Value}",
    };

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
        { Kind: JavaKind.Boolean, Value: bool b } => "Boolean:" + (b ? "true" : "false"),
        { Kind: JavaKind.Float, Value: float f } => "Float:" + f.ToString("R", CultureInfo.InvariantCulture),
        { Kind: JavaKind.Int or JavaKind.Long } => $"{arg.Kind}:{arg.Value}",
        { Kind: JavaKind.Class, Value: string name } => "Class:" + name,
        { Value: ExpectedMap map } => "Object:{" + string.Join(", ", map.Entries.Select(e => JavaText(e.Key) + "=" + JavaText(e.Value))) + "}",
        _ => "Object:<any>",
    };

    // How the journal renders a Java String or Integer inside a map.
    private static string JavaText(object value) => value is string s ? JsonSerializer.Serialize(s, QuoteOptions) : Convert.ToString(value, CultureInfo.InvariantCulture)!;

    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
