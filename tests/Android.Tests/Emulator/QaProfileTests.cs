using System.Text.Json.Nodes;
using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

/// <summary>The profile members QA uses to try outcomes: per-product purchases, per-kind logins, ad taps and playback errors, a purchase store.</summary>
public sealed class QaProfileTests : IDisposable
{
    private const string Catalogue = """
        "catalogue": [ { "itemID": "ok", "type": 1 }, { "itemID": "cancel", "type": 1 }, { "itemID": "fail", "type": 1 }, { "itemID": "slow", "type": 1 } ]
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qa-profile-" + Guid.NewGuid().ToString("N"));

    public QaProfileTests() => Directory.CreateDirectory(_dir);

    public static TheoryData<string, string[], int?> PurchaseOutcomes => new()
    {
        { "ok", ["paymentProcessing", "unconsumedItemUpdated"], null },
        { "cancel", ["paymentFailed"], 3010 },
        { "fail", ["paymentFailed"], 4242 },
        { "slow", ["paymentProcessing", "unconsumedItemUpdated"], null },
    };

    public static TheoryData<string, string> BadMembers => new()
    {
        { """{ "login": { "kinds": { "loginWithPigeon": {} } } }""", "$.login.kinds.loginWithPigeon" },
        { """{ "login": { "kinds": { "login": { "seconds": -1 } } } }""", "$.login.kinds.login.seconds" },
        { """{ "login": { "kinds": { "login": { "tries": 2 } } } }""", "$.login.kinds.login.tries" },
        { """{ "purchases": { "outcomes": { "a": { "outcome": "maybe" } } } }""", "$.purchases.outcomes.a.outcome" },
        { """{ "purchases": { "outcomes": { "a": { "outcome": 3 } } } }""", "$.purchases.outcomes.a.outcome" },
        { """{ "purchases": { "outcomes": { "a": { "pendingSeconds": -2 } } } }""", "$.purchases.outcomes.a.pendingSeconds" },
        { """{ "purchases": { "consumeSeconds": "later" } }""", "$.purchases.consumeSeconds" },
        { """{ "ads": { "clickSeconds": -1 } }""", "$.ads.clickSeconds" },
        { """{ "ads": { "playbackErrorWhileReady": "yes" } }""", "$.ads.playbackErrorWhileReady" },
    };

    [Theory]
    [MemberData(nameof(PurchaseOutcomes))]
    public void Each_product_ends_as_its_outcome_after_its_delay(string item, string[] handlers, int? code)
    {
        using var rig = new Rig(Rig.Profile("{" + Catalogue + ", " + """
            "purchases": { "completeSeconds": 0.2, "outcomes": {
                "cancel": { "outcome": "cancel", "seconds": 0.5 },
                "fail": { "outcome": "failure", "error": { "domainCode": 4242, "clientCode": 4242 } },
                "slow": { "outcome": "pendingThenSuccess", "pendingSeconds": 3 } } } }
            """));
        rig.Start();
        var start = rig.Host.Engine.Time.RealTimeSinceStartup;

        Pay(rig, item);
        rig.RunUntilReceived(handlers[^1], 5000);

        Assert.Equal(handlers, rig.Receiver.Handlers);
        var elapsed = rig.Host.Engine.Time.RealTimeSinceStartup - start;
        if (code is { } c)
        {
            var error = JsonNode.Parse(JsonNode.Parse(rig.Receiver.Messages[0].Payload)!["VeltoSDKError"]!.GetValue<string>())!;
            Assert.Equal(c, (int)error["domainCode"]!);
        }

        // The cancel answers after its own 0.5 s; the pending purchase is delivered only after its 3 s.
        Assert.InRange(elapsed, item switch { "cancel" => 0.5, "slow" => 3.0, _ => 0 }, item == "slow" ? 3.5 : 1.5);
    }

    [Fact]
    public void Logins_fail_per_kind_as_the_profile_says()
    {
        using var rig = new Rig(Rig.Profile("""
            { "login": { "kinds": {
                "loginWithDevice": { "failuresBeforeSuccess": 2 },
                "loginWithVisitor": { "succeeds": false, "error": { "domainCode": 77 } } } } }
            """));
        rig.Start();

        for (var i = 0; i < 3; i++)
        {
            rig.Sdk("loginWithDevice", JavaValue.Of("x"));
        }

        rig.Sdk("loginWithVisitor", JavaValue.Of("x"));
        rig.Sdk("login");
        Assert.True(rig.Host.RunUntil(() => rig.Receiver.Messages.Count == 5, 2000));

        Assert.Equal(
            ["sdkLoginDeviceFailed", "sdkLoginDeviceFailed", "sdkLoginDeviceSuccess", "sdkLoginVisitorFailed", "sdkLoginSuccess"],
            rig.Receiver.Handlers);
        Assert.Equal(77, (int)JsonNode.Parse(rig.Receiver.Messages[3].Payload)!["domainCode"]!);
    }

    [Fact]
    public void An_ad_is_tapped_while_it_plays_and_a_ready_video_can_fail_to_play()
    {
        using (var rig = new Rig(Rig.Profile("""{ "ads": { "loadSeconds": 0, "playSeconds": 1, "clickSeconds": 0.5 } }""")))
        {
            rig.Start();
            rig.Sdk("showVideoAd", JavaValue.Of("coins50"));
            rig.RunUntilReceived("rewardedVideoDidDisappear");
            Assert.Equal(["rewardedVideoDidAppear", "rewardedVideoDidReceiveTap", "rewardedVideoDidFinishPlay", "rewardedVideoDidDisappear"], rig.Receiver.Handlers);
        }

        using (var rig = new Rig(Rig.Profile("""{ "ads": { "loadSeconds": 0, "playbackErrorWhileReady": true } }""")))
        {
            rig.Start();
            rig.Host.Steps(2);
            Assert.True(rig.SdkBool("hasRewardedVideo", JavaValue.Of("coins50")));
            rig.Sdk("showVideoAd", JavaValue.Of("coins50"));
            Assert.Equal("coins50", rig.RunUntilReceived("rewardedVideoDidFailToPlay").Payload);
        }
    }

    [Fact]
    public void A_purchase_not_consumed_when_the_run_ends_is_there_again_in_the_next_run()
    {
        var store = Path.Combine(_dir, "store.json");
        var profile = "{" + Catalogue + """, "purchases": { "completeSeconds": 0.1, "consumeSeconds": 60 } }""";
        string order;
        using (var rig = new Rig(Rig.Profile(profile)))
        {
            rig.Emulator.UseStore(store);
            rig.Start();
            Pay(rig, "ok");
            var update = rig.RunUntilReceived("unconsumedItemUpdated");
            order = (string)JsonNode.Parse(JsonNode.Parse(update.Payload)![0]!.GetValue<string>())!["sdkOrderID"]!;
            rig.Sdk("consumePurchase", JavaValue.Of(order));
            rig.Host.Steps(5);
            Assert.Equal([order], rig.Emulator.UnconsumedOrders);
        }

        using (var rig = new Rig(Rig.Profile(profile.Replace("60", "0", StringComparison.Ordinal))))
        {
            rig.Emulator.UseStore(store);
            Assert.Equal([order], rig.Emulator.UnconsumedOrders);
            rig.Start();

            // A new order does not reuse the stored one's number; a consume now takes effect and is kept.
            Pay(rig, "ok");
            rig.RunUntilReceived("unconsumedItemUpdated");
            Assert.Equal(2, rig.Emulator.UnconsumedOrders.Distinct().Count());
            rig.Sdk("consumePurchase", JavaValue.Of(order));
        }

        using (var rig = new Rig(Rig.Profile(profile)))
        {
            rig.Emulator.UseStore(store);
            Assert.DoesNotContain(order, rig.Emulator.UnconsumedOrders);
            Assert.Single(rig.Emulator.UnconsumedOrders);
        }
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_the_run_starts_empty()
    {
        var store = Path.Combine(_dir, "store.json");
        File.WriteAllText(store, "{ not json");
        using var rig = new Rig();

        rig.Emulator.UseStore(store);

        Assert.Empty(rig.Emulator.UnconsumedOrders);
        Assert.Equal("{ not json", File.ReadAllText(store + ".damaged"));
        Assert.Contains(rig.Host.Memory.Messages, m => m.Contains("cannot be read", StringComparison.Ordinal));
    }

    public static TheoryData<string> ReadyProfiles => new(Directory.GetFiles(ReadyFolder(), "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(ReadyProfiles))]
    public void Every_ready_profile_loads_and_sells_the_demo_products(string file)
    {
        var profile = SdkEmulatorProfile.Load(Path.Combine(ReadyFolder(), file));
        Assert.Equal(["1001", "1002", "1003"], profile.Catalogue.Select(p => p.ItemID));
    }

    [Fact]
    public void The_ready_flaky_login_profile_fails_the_plain_login_twice_then_logs_in()
    {
        using var rig = new Rig(SdkEmulatorProfile.Load(Path.Combine(ReadyFolder(), "flaky-login.json")));
        rig.Start();
        for (var i = 0; i < 3; i++)
        {
            rig.Sdk("login");
        }

        Assert.True(rig.Host.RunUntil(() => rig.Receiver.Messages.Count == 3, 3000));
        Assert.Equal(["sdkLoginFailed", "sdkLoginFailed", "sdkLoginSuccess"], rig.Receiver.Handlers);
    }

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void A_bad_member_is_refused_naming_its_path(string json, string field)
    {
        var ex = Assert.Throws<SdkProfileException>(() => SdkEmulatorProfile.Parse(json, "qa.json"));
        Assert.StartsWith(field, ex.Field, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string ReadyFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "src", "android", "Emulator", "Profiles");
    }

    private static void Pay(Rig rig, string item) => rig.Sdk(
        "startPayment", JavaValue.Of(item), JavaValue.Of("cp"), JavaValue.Of("char"), JavaValue.Of("1"), JavaValue.Of("world"), JavaValue.Of("1"));
}
