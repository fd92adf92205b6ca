using Bramble.Android;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

[Collection(ReceiverCollection.Name)]
public sealed class CallingConventionTests
{
    private const string V = "com.velto.VeltoBramblePlugin";

    [Fact]
    public void Init_that_throws_in_Java_logs_up_to_the_call_raises_after_release_and_keeps_the_callbacks()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Throwing.Add(V + ".init");
        Action<InitSuccessResult> success = _ => { };
        Action<VeltoSDKError?> failed = _ => { };

        Assert.Throws<JavaException>(() => facade.Sdk.init("2.0", success, failed));

        Assert.Equal(
            ["static VeltoAndroid init with gameContentVersion", "static VeltoAndroid _init -1", "static VeltoAndroid _init -2"],
            facade.Messages);
        Assert.Same(success, VeltoCallbackManager.initSuccessDelegate);
        Assert.Same(failed, VeltoCallbackManager.initFailedDelegate);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_failing_call_with_a_result_raises_instead_of_returning_a_value()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Throwing.Add(V + ".getTotalOnlineTime");
        facade.Bridge.Throwing.Add(V + ".hasRewardedVideo");
        facade.Bridge.Throwing.Add(V + ".getPuid");

        Assert.Throws<JavaException>(() => facade.Sdk.getTotalOnlineTime());
        Assert.Throws<JavaException>(() => facade.Sdk.hasRewardedVideo("entry"));
        Assert.Throws<JavaException>(() => facade.Sdk.getPuid());
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_missing_class_is_raised_with_the_slots_already_filled()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Throwing.Add("com.sdk.engine.LoginBramblePlugin");
        Action<LoginSuccessResult> success = _ => { };

        Assert.Throws<JavaException>(() => facade.Sdk.showLoginUI(success, null, "code"));

        Assert.Same(success, VeltoCallbackManager.loginUISuccessDelegate);
        Assert.DoesNotContain(facade.Bridge.Journal.Entries, e => e.Method == "showLoginUI");
    }

    [Fact]
    public void Text_map_puts_each_entry_key_first_with_empty_texts_as_empty_strings()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.addEventGlobalParams(new Dictionary<string, string> { ["level"] = "3", ["tag"] = "" });

        var puts = facade.Bridge.Journal.Entries.Where(e => e.Method == "put").ToList();
        Assert.Equal(2, puts.Count);
        Assert.Equal(["level", "3"], puts[0].Args.Select(a => ((JavaObjectHandle)a.Value!).Content));
        Assert.Equal(["tag", ""], puts[1].Args.Select(a => ((JavaObjectHandle)a.Value!).Content));
        Assert.Equal(
            ["java.util.HashMap", "java.lang.String", "java.lang.String", "java.lang.String", "java.lang.String"],
            facade.Bridge.Journal.Entries.Where(e => e.Kind == JournalKind.New).Select(e => e.ClassName));
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Integer_key_map_puts_Java_integers_mapped_to_strings()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.bindAccounts(new Dictionary<int, string> { [3] = "name" }, null, null);

        var put = Assert.Single(facade.Bridge.Journal.Entries, e => e.Method == "put");
        var key = (JavaObjectHandle)put.Args[0].Value!;
        Assert.Equal(("java.lang.Integer", (object)3), (key.ClassName, key.Content!));
        Assert.Equal(["static bindAccounts data not null"], facade.Messages);
    }

    [Fact]
    public void A_failing_put_releases_the_entry_objects_and_the_class_and_ends_the_loop()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Throwing.Add("java.util.HashMap.put");
        facade.Bridge.Journal.Clear();

        Assert.Throws<JavaException>(() => facade.Sdk.logPlayerInfo("n", "id", 1, "s", "sid", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));

        Assert.Single(facade.Bridge.Journal.Entries, e => e.Method == "put");
        Assert.DoesNotContain(facade.Bridge.Journal.Entries, e => e.Method == "logPlayerInfo");
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_failing_entry_object_releases_the_key_already_made()
    {
        using var facade = new FacadeHost();

        // java.lang.String refuses null, as Java's constructor does.
        Assert.ThrowsAny<Exception>(() => facade.Sdk.addEventGlobalParams(new Dictionary<string, string> { ["a"] = null! }));

        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    public static TheoryData<string, Action<VeltoSdk>, string, string> AbsentAndEmptyMaps => new()
    {
        { "absent", s => s.addEventGlobalParams(null), "setEventGlobalParams", "static addEventGlobalParams data is null" },
        { "empty", s => s.addEventGlobalParams([]), "setEventGlobalParams", "static addEventGlobalParams data not null" },
        { "absent", s => s.logPlayerInfo("n", "id", 1, "s", "sid", null), "logPlayerInfo", "static logPlayerInfo data is null" },
        { "empty", s => s.logPlayerInfo("n", "id", 1, "s", "sid", []), "logPlayerInfo", "static logPlayerInfo data not null" },
        { "absent", s => s.bindAccounts(null, null, null), "bindAccounts", "static bindAccounts data is null" },
        { "empty", s => s.bindAccounts([], null, null), "bindAccounts", "static bindAccounts data not null" },
    };

    [Theory]
    [MemberData(nameof(AbsentAndEmptyMaps))]
    public void Absent_and_empty_maps_both_send_an_empty_HashMap_and_log_their_own_line(string _, Action<VeltoSdk> call, string method, string line)
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        call(facade.Sdk);

        var entry = Assert.Single(facade.Bridge.Journal.Entries, e => e.Method == method);
        var map = (JavaObjectHandle)entry.Args[^1].Value!;
        Assert.Equal(("java.util.HashMap", 0), (map.ClassName, ((List<(object?, object?)>)map.Content!).Count));
        Assert.DoesNotContain(facade.Bridge.Journal.Entries, e => e.Method == "put");
        Assert.Equal([line], facade.Messages);
    }

    public static TheoryData<string, Dictionary<string, object?>?, string> JsonTexts => new()
    {
        { "absent", null, "" },
        { "empty", [], "" },
        { "kinds in order", new() { ["a"] = 1, ["b"] = "x", ["c"] = true }, "{\"a\":1,\"b\":\"x\",\"c\":true}" },
        { "false, null and fractions", new() { ["f"] = false, ["n"] = null, ["d"] = 2.5, ["big"] = long.MaxValue }, "{\"f\":false,\"n\":null,\"d\":2.5,\"big\":9223372036854775807}" },
        { "nested", new() { ["m"] = new Dictionary<string, object?> { ["k"] = new List<object?> { 1, "two", null } } }, "{\"m\":{\"k\":[1,\"two\",null]}}" },
        { "texts kept as they are", new() { ["名字"] = "值 \"q\"" }, "{\"名字\":\"值 \\\"q\\\"\"}" },
    };

    [Theory]
    [MemberData(nameof(JsonTexts))]
    public void Maps_of_any_values_travel_as_compact_JSON_text(string _, Dictionary<string, object?>? data, string expected)
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.logCustomEvent("app_init", data);
        facade.Sdk.showArchive(data);

        var texts = facade.Bridge.Journal.Entries.Where(e => e.Kind == JournalKind.Static).Select(e => (string?)e.Args[^1].Value);
        Assert.Equal([expected, expected], texts);
    }
}
