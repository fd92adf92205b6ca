/*
 * Checks that a Java bridge is looked up through the current engine, attached once to it, and
 * silent after the engine is disposed.
 */
using Bramble.Android;
using Bramble.Hosting;

namespace GameShell.Android.Tests.Bridge;

public sealed class AttachTests
{
    [Fact]
    public void The_bridge_is_found_per_engine_and_attached_once()
    {
        using var bare = new HeadlessHost();
        var none = Assert.Throws<InvalidOperationException>(() => JavaBridge.Current);
        Assert.Contains("Attach", none.Message, StringComparison.Ordinal);

        using var rig = new Rig();
        // Two hosts are alive here, so the rig's engine is made current before the lookup.
        rig.Host.Engine.MakeCurrent();

        Assert.Same(rig.Bridge, JavaBridge.Current);
        Assert.Throws<InvalidOperationException>(() => JavaBridge.Attach(rig.Host.Engine));
    }

    [Fact]
    public void A_disposed_engine_gets_no_more_answers()
    {
        var rig = new Rig();
        rig.Sdk("init", JavaValue.Of("1.0"));
        // The answer to init is queued, not yet delivered; disposal drops it unsent.
        Assert.Equal(1, rig.Emulator.PendingMessageCount);

        rig.Dispose();

        Assert.Equal(0, rig.Emulator.PendingMessageCount);
        Assert.Empty(rig.Emulator.SentMessages);
    }
}
