/*
 * Checks that preparing a start changes no static setting and that attaching it sets them for the
 * given engine alone. The statics read here follow the current engine, so the test reads them
 * after Prepare, after Attach, and again once the second host's engine has been made current.
 */
using Bramble;
using Bramble.Hosting;
using Bramble.Time;
using Framework.Inner;
using GameShell.App.Hosting;
using GameShell.App.Options;
using GameShell.App.Settings;
using GameShell.App.Tests.Support;
using GameShell.HotPatch;
using GameShell.Launcher;
using HotPatchClient = OrvGameHotPatchNS.OrvGameGettingHotPatch;

namespace GameShell.App.Tests.Hosting;

public sealed class AppStartupTests
{
    /// <summary>
    /// Takes the variable's name from the table of known settings; Single throws if the key is
    /// missing or listed twice.
    /// </summary>
    private static string VariableOf(string key) => AppSettings.Known.Single(d => d.Key == key).EnvironmentName;

    [Fact]
    public void Preparing_keeps_nothing_and_attaching_configures_only_the_given_engine()
    {
        using var temp = new TempFolder();
        using var other = new HeadlessHost();
        var options = AppOptions.Parse(["--package", AppBuild.Package, "--persistent-dir", temp["persistent"], "--log", temp["app.log"]]);
        var environment = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [VariableOf("hotpatch.host.test")] = "https://attached-test.example.test",
            [VariableOf("content.baseUrl.home")] = "https://attached-content.example.test/App",
        };

        var startup = AppStartup.Prepare(options, environment);
        Assert.Empty(HotUpdate.AOTMetaAssemblyNames);

        using (var engine = new Engine(new ManualClock(), startup.EngineOptions()))
        {
            foreach (var owned in startup.Attach(engine))
            {
                // The caller owns what Attach returns. It is disposed at once, and the settings
                // read below must still hold afterwards.
                owned.Dispose();
            }

            Assert.Equal(5, HotUpdate.AOTMetaAssemblyNames.Count);
            Assert.Equal("https://attached-test.example.test", HotPatchClient.TEST_HOST);
            Assert.Equal("https://attached-test.example.test", OrvGameInitial.OrvGameGettingHotPatch.TEST_HOST);
            Assert.Equal("https://attached-content.example.test/App", InitConfig.BaseUrld_Domain);
        }

        other.Engine.MakeCurrent();
        Assert.Empty(HotUpdate.AOTMetaAssemblyNames);
        // The expected values come from newly built settings objects, so the test follows a change
        // of the defaults.
        Assert.Equal(new HotPatchSettings().TestHost, HotPatchClient.TEST_HOST);
        Assert.Equal(new ContentBaseUrls().Domain, InitConfig.BaseUrld_Domain);
    }
}
