using Bramble.Android;
using Bramble.Gui;
using Bramble.Hosting;
using GameShell.TestBench;

namespace GameShell.App.Tests.Support;

/// <summary>
/// Where the bench draws its controls on a screen of a given pixel size with no scrolling (the window's GUI works
/// in window pixels): laid out by the bench itself on a headless host.
/// </summary>
internal static class BenchLayout
{
    /// <summary>The first button labelled <paramref name="label"/>, in pixels of the unscrolled screen.</summary>
    public static GuiControl Button(int width, int height, string label) => Lay(width, height).First(c => c.Kind == GuiControlKind.Button && c.Text == label);

    /// <summary>The text field beside the first label <paramref name="label"/>, in pixels of the unscrolled screen.</summary>
    public static GuiControl Field(int width, int height, string label)
    {
        var controls = Lay(width, height);
        var at = controls.FindIndex(c => c.Kind == GuiControlKind.Label && c.Text == label);
        return controls.Skip(at).First(c => c.Kind == GuiControlKind.TextField);
    }

    private static List<GuiControl> Lay(int width, int height)
    {
        using var host = new HeadlessHost();
        var gui = new RecordingGui(width, height);
        gui.Attach(host.Engine);
        JavaBridge.Attach(host.Engine);
        ListDemoManager.onFront = true;
        BenchScene.Build(host.Engine);
        host.Steps(3);
        return [.. gui.Controls];
    }
}
