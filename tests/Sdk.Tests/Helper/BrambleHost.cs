using Bramble.Android;
using Bramble.Logging;
using GameShell.Sdk.Tests.Facade;
using VeltoNS;

namespace GameShell.Sdk.Tests.Helper;

/// <summary>A facade host with the helper component on its own scene object (its first frame not yet run).</summary>
internal sealed class BrambleHost : IDisposable
{
    public BrambleHost(SdkEmulatorProfile? profile = null)
    {
        Facade = new FacadeHost(profile);
        Component = Facade.Host.Engine.CreateObject("SDK").AddComponent<VeltoSDKBramble>();
    }

    public FacadeHost Facade { get; }

    public VeltoSDKBramble Component { get; }

    public SdkEmulator Emulator => Facade.Bridge.Emulator;

    /// <summary>The helper's own lines in order, without the "QvLog{ lv=info, msg=" frame.</summary>
    public IReadOnlyList<string> InfoLines =>
        [.. Facade.Messages.Where(m => m.StartsWith("QvLog{ lv=info, msg=", StringComparison.Ordinal)).Select(m => m["QvLog{ lv=info, msg=".Length..^2])];

    public IEnumerable<LogEntry> QvEntries => Facade.Host.Memory.Entries.Where(e => e.Message.StartsWith("QvLog{", StringComparison.Ordinal));

    public int JavaCalls(string method) => Facade.Bridge.Journal.Calls(method).Count;

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 2000) =>
        Assert.True(Facade.Host.RunUntil(condition, maxFrames), "never happened: " + what);

    public void Dispose() => Facade.Dispose();
}
