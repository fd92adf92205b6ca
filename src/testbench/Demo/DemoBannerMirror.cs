using Bramble.Android;
using Bramble.Scenes;

namespace GameShell.TestBench;

/// <summary>Shows the mock banner exactly while the SDK shows a banner (also when a full-screen ad hides it). Main thread.</summary>
#pragma warning disable CA1051 // Scene data.
public sealed class DemoBannerMirror : Component
{
    /// <summary>The mock ad panel whose banner follows the SDK.</summary>
    public DemoADMock? mock;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var banner = mock?.banner;
        var bridge = Engine.GetService<JavaBridge>();
        if (banner is null || bridge is null)
        {
            return;
        }

        var shown = bridge.Emulator.BannerPosition is not null;
        if (banner.ActiveSelf != shown)
        {
            banner.SetActive(shown);
        }
    }
}
#pragma warning restore CA1051
