using Bramble.Android;
using Bramble.Gui;

namespace GameShell.TestBench.Tests.Bench;

/// <summary>The test bench screen on a headless host after its first frame.</summary>
internal sealed class BenchHost : IDisposable
{
    public BenchHost(SdkEmulatorProfile? profile = null)
    {
        ListDemoManager.onFront = true;
        Sdk = new SdkTestHost(profile);
        Screen = Sdk.Host.Engine.CreateObject("ListDemo").AddComponent<ListDemoManager>();
        Sdk.Step();
        Sdk.Step(5);
    }

    public SdkTestHost Sdk { get; }

    public ListDemoManager Screen { get; }

    public RecordingGui Gui => Sdk.Gui;

    /// <summary>The on-screen log text as drawn (newest first).</summary>
    public string DrawnLog => Gui.Controls.First(c => c.Kind == GuiControlKind.Label).Text;

    public IEnumerable<GuiControl> Buttons => Gui.Controls.Where(c => c.Kind == GuiControlKind.Button);

    /// <summary>Clicks a button and runs the frame that sees the click.</summary>
    public void Click(string label)
    {
        Assert.Contains(Buttons, b => b.Text == label);
        Gui.Click(label);
        Sdk.Step();
    }

    /// <summary>Types into the field beside the label (the <paramref name="occurrence"/>-th label of that text) in the next frame.</summary>
    public void Type(string label, string text, int occurrence = 0)
    {
        var controls = Gui.Controls;
        var labelAt = controls.Select((c, i) => (c, i)).Where(x => x.c.Kind == GuiControlKind.Label && x.c.Text == label).ElementAt(occurrence).i;
        var field = controls.Skip(labelAt).First(c => c.Kind == GuiControlKind.TextField);
        Gui.SetFieldText(field.Index, text);
        Sdk.Step();
    }

    /// <summary>Runs frames until the on-screen log holds <paramref name="line"/>.</summary>
    public void WaitForLog(string line, int maxFrames = 600) =>
        Sdk.RunUntil(() => Screen.logs.Contains(line), "log line \"" + line + "\" (log: " + string.Join(" | ", Screen.logs) + ")", maxFrames);

    public void Dispose()
    {
        ListDemoManager.onFront = true;
        Sdk.Dispose();
    }
}
