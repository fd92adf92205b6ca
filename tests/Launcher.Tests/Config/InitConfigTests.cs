/*
 * Checks that the content hosts belong to an engine: the static InitConfig properties answer for
 * whichever engine is current.
 */
using Bramble.Hosting;

namespace GameShell.Launcher.Tests.Config;

public sealed class InitConfigTests
{
    [Fact]
    public void Each_engine_reads_its_own_content_hosts_set_once()
    {
        using var first = new HeadlessHost();
        InitConfig.Configure(first.Engine, new ContentBaseUrls { Domain = "https://first.example.test/App" });
        // Creating the second host makes its engine current, so the next read gives the defaults.
        using var plain = new HeadlessHost();

        Assert.Equal(new ContentBaseUrls().Domain, InitConfig.BaseUrld_Domain);
        first.Engine.MakeCurrent();
        Assert.Equal("https://first.example.test/App", InitConfig.BaseUrld_Domain);
        Assert.Equal(new ContentBaseUrls().OverSea2, InitConfig.BaseUrld_OverSea2);
        // A second call must throw and leave the hosts already set untouched.
        Assert.Throws<InvalidOperationException>(() => InitConfig.Configure(first.Engine, new ContentBaseUrls()));
        Assert.Equal("https://first.example.test/App", InitConfig.BaseUrld_Domain);
    }
}
