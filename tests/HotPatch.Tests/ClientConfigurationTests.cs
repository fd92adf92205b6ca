/*
 * Checks that hot-patch settings belong to an engine and not to the process, for two clients with
 * the same static interface, Launcher and Second. Most tests run once per client: a name from
 * Clients goes through Configure and TestHost, which pick the static class. The clients take no
 * engine argument and act on the current one, which is the host made last or the one given to
 * MakeCurrent. An engine must therefore exist before Configure is called.
 */
using Bramble.Hosting;
using Launcher = OrvGameHotPatchNS.OrvGameGettingHotPatch;
using Second = OrvGameInitial.OrvGameGettingHotPatch;

namespace GameShell.HotPatch.Tests;

/// <summary>Each engine has its own hot-patch hosts and keys, set once at start-up.</summary>
public sealed class ClientConfigurationTests
{
    /// <summary>
    /// In the order of the tasks a and b, because Task.WhenAll returns results in the order of its
    /// arguments.
    /// </summary>
    private static readonly string[] OwnProductionHosts = ["https://a-production.example.test", "https://b-production.example.test"];

    private static HotPatchSettings Hosts(string name) => new()
    {
        ProductionHost = "https://" + name + "-production.example.test",
        TestHost = "https://" + name + "-test.example.test",
        SecondProductionHost = "https://" + name + "-second.example.test",
    };

    public static TheoryData<string> Clients => ["launcher", "second"];

    private static void Configure(string client, HotPatchSettings settings)
    {
        if (client == "launcher")
        {
            Launcher.Configure(settings);
        }
        else
        {
            Second.Configure(settings);
        }
    }

    private static string TestHost(string client) => client == "launcher" ? Launcher.TEST_HOST : Second.TEST_HOST;

    [Theory]
    [MemberData(nameof(Clients))]
    public void Two_engines_in_one_process_keep_their_own_hosts(string client)
    {
        using var first = new HeadlessHost();
        Configure(client, Hosts("first"));
        using var second = new HeadlessHost();
        Configure(client, Hosts("second"));

        Assert.Equal("https://second-test.example.test", TestHost(client));
        // Nothing is configured again; switching the current engine alone must bring its hosts
        // back.
        first.Engine.MakeCurrent();
        Assert.Equal("https://first-test.example.test", TestHost(client));
        second.Engine.MakeCurrent();
        Assert.Equal("https://second-test.example.test", TestHost(client));
    }

    [Fact]
    public async Task Engines_on_two_threads_query_their_own_hosts()
    {
        // Neither thread reads its host until both have configured, so settings shared between
        // threads would show the wrong name. The time limit keeps one thread from waiting forever
        // if the other fails.
        using var ready = new Barrier(2);
        string? Run(string name)
        {
            // The rig is made on the thread that uses it, since the current engine is looked up
            // per thread.
            using var rig = new ClientRig("korrin_wraith");
            Launcher.Configure(Hosts(name));
            ready.SignalAndWait(TimeSpan.FromSeconds(20));
            return Launcher.GetHost("ignored", isDebug: false);
        }

        var a = Task.Run(() => Run("a"));
        var b = Task.Run(() => Run("b"));

        string?[] hosts = await Task.WhenAll(a, b);
        Assert.Equal(OwnProductionHosts, hosts);
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void Settings_are_set_once_per_engine(string client)
    {
        using var rig = new ClientRig("korrin_wraithgat");
        Configure(client, Hosts("first"));

        // The refused second call must also leave the first settings untouched, as the last
        // assertion shows.
        var error = Assert.Throws<InvalidOperationException>(() => Configure(client, Hosts("later")));

        Assert.Contains("set once", error.Message, StringComparison.Ordinal);
        Assert.Equal("https://first-test.example.test", TestHost(client));
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void An_engine_nothing_configured_reads_the_default_hosts(string client)
    {
        using var configured = new HeadlessHost();
        Configure(client, Hosts("configured"));
        // Made after the configured engine and thus current, so settings leaking from the other
        // engine would be read here.
        using var plain = new HeadlessHost();

        Assert.Equal(new HotPatchSettings().TestHost, TestHost(client));
    }

    [Fact]
    public void A_wrong_setting_is_refused_and_leaves_the_engine_unconfigured()
    {
        using var rig = new ClientRig("korrin_wraith");

        Assert.Throws<ArgumentException>(() => Launcher.Configure(new HotPatchSettings { TestHost = "http://example.test" }));
        // Settings can be given just once, so this call succeeds only if the refused one did not
        // count.
        Launcher.Configure(Hosts("good"));

        Assert.Equal("https://good-test.example.test", Launcher.TEST_HOST);
    }
}
