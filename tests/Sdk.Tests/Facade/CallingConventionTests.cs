/*
 * Pins down how the facade talks to Java: the order of its log lines, how exceptions come back,
 * how maps and JSON texts are built, and when Java objects are released. Tests force failures in
 * two ways, with OverrideThrow on a Java method or with a handler on the journal's Recorded event
 * that throws or observes. They then read the journal for the calls made, Messages for the log and
 * OpenHandleCount for handles still open. Set-up calls to the bridge must come before the facade
 * call they are meant to affect.
 */
using Bramble.Android;
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>
/// VeltoCallbackManager keeps its slots in static members, so a test running in parallel could
/// replace the callbacks checked here.
/// </summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class CallingConventionTests
{
    /// <summary>
    /// OverrideThrow finds its target by Java class and method name, so this text has to match the
    /// class the facade calls.
    /// </summary>
    private const string V = "com.velto.VeltoBramblePlugin";

    /// <summary>
    /// An init that succeeds also logs "_init -3", as ClassInitialisationTests shows. The list
    /// ending at "-2" therefore places the Java call between those two lines, and the exception
    /// skips the last one.
    /// </summary>
    [Fact]
    public void Init_that_throws_in_Java_logs_up_to_the_call_raises_after_release_and_keeps_the_callbacks()
    {
        using var facade = new FacadeHost();
        facade.Bridge.OverrideThrow(V, "init");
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

    /// <summary>
    /// A swallowed exception would look like an ordinary answer, such as false from
    /// hasRewardedVideo. The handle count is read once after the three calls, so a leak in any of
    /// them shows up.
    /// </summary>
    [Fact]
    public void A_failing_call_with_a_result_raises_instead_of_returning_a_value()
    {
        using var facade = new FacadeHost();
        facade.Bridge.OverrideThrow(V, "getTotalOnlineTime");
        facade.Bridge.OverrideThrow(V, "hasRewardedVideo");
        facade.Bridge.OverrideThrow(V, "getPuid");

        Assert.Throws<JavaException>(() => facade.Sdk.getTotalOnlineTime());
        Assert.Throws<JavaException>(() => facade.Sdk.hasRewardedVideo("entry"));
        Assert.Throws<JavaException>(() => facade.Sdk.getPuid());
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    /// <summary>
    /// The exception does not undo the registration: the failure callback stays in its slot, so a
    /// message that arrives afterwards is still decoded and handed over.
    /// </summary>
    [Fact]
    public void A_throwing_call_keeps_the_slots_it_filled_and_a_later_answer_still_reaches_them()
    {
        using var facade = new FacadeHost();
        facade.Bridge.OverrideThrow("com.sdk.engine.LoginBramblePlugin", "showLoginUI");
        var received = new List<VeltoSDKError?>();

        Assert.Throws<JavaException>(() => facade.Sdk.showLoginUI(null, received.Add, "code"));
        // Send only queues the message; the callback runs while Deliver steps the engine's frames.
        facade.Bridge.Emulator.Send("sdkLoginUIFailed", "{\"clientMessage\":\"late\"}");
        facade.Deliver();

        Assert.Equal("late", Assert.Single(received)!.clientMessage);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Text_map_puts_each_entry_key_first_with_empty_texts_as_empty_strings()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.addEventGlobalParams(new Dictionary<string, string> { ["level"] = "3", ["tag"] = "" });

        var puts = facade.Bridge.Journal.Calls("put");
        // Two entries give two puts, each with the key before the value. The empty text arrives as
        // a quoted empty string, which the journal shows differently from null.
        Assert.Equal(2, puts.Count);
        Assert.Equal(["\"level\"", "\"3\""], puts[0].ArgumentValues);
        Assert.Equal(["\"tag\"", "\"\""], puts[1].ArgumentValues);
        // One map and two strings for each entry make 1 + 2 * 2 = 5 objects, and the map is
        // created before its contents.
        Assert.Equal(
            ["java.util.HashMap", "java.lang.String", "java.lang.String", "java.lang.String", "java.lang.String"],
            facade.Bridge.Journal.Entries.Where(e => e.CallKind == JournalCallKind.NewObject).Select(e => e.ClassName));
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Integer_key_map_puts_Java_integers_mapped_to_strings()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.bindAccounts(new Dictionary<int, string> { [3] = "name" }, null, null);

        var put = Assert.Single(facade.Bridge.Journal.Calls("put"));
        // A HashMap holds only objects, so the int key has to be boxed as java.lang.Integer. The
        // journal shows it as 3 without quotes, unlike the string value.
        Assert.Equal(["java.lang.Integer", "java.lang.String"], put.Arguments.Select(a => a.ClassName));
        Assert.Equal(["3", "\"name\""], put.ArgumentValues);
        Assert.Equal(["static bindAccounts data not null"], facade.Messages);
    }

    [Fact]
    public void A_failing_put_releases_the_entry_objects_and_the_class_and_ends_the_loop()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();
        // The bridge cannot make HashMap.put throw, so the failure is raised where the call's outcome is recorded.
        facade.Bridge.Journal.Recorded += entry =>
        {
            // Entries that already carry an error are left alone, so the handler replaces only the
            // outcome of a put that worked.
            if (entry.Method == "put" && entry.Error is null)
            {
                throw new JavaException("java.lang.UnsupportedOperationException", "java.util.HashMap", "put", "put refused by test");
            }
        };

        Assert.Throws<JavaException>(() => facade.Sdk.logPlayerInfo("n", "id", 1, "s", "sid", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));

        // The map has two entries but only one put is journaled, so the loop ended at "a" and "b"
        // was never tried. The operation itself is not called with a half-filled map.
        Assert.Single(facade.Bridge.Journal.Calls("put"));
        Assert.DoesNotContain(facade.Bridge.Journal.Entries, e => e.Method == "logPlayerInfo");
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    /// <summary>
    /// Entry "a" goes in normally. For "b" the key string is created first, then creating the value
    /// from null throws, which leaves a key that was never put; the handle count of zero shows that
    /// it is released as well.
    /// </summary>
    [Fact]
    public void A_failing_entry_object_releases_the_key_already_made()
    {
        using var facade = new FacadeHost();

        facade.Bridge.Journal.Clear();

        // java.lang.String refuses null, as Java's constructor does.
        Assert.Throws<JavaException>(() => facade.Sdk.addEventGlobalParams(new Dictionary<string, string> { ["a"] = "1", ["b"] = null! }));

        Assert.Single(facade.Bridge.Journal.Calls("put"));
        Assert.DoesNotContain(facade.Bridge.Journal.Entries, e => e.Method == "setEventGlobalParams");
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    /// <summary>
    /// The first column only labels the row in the test output. The third is the Java method name,
    /// which can differ from the facade's: addEventGlobalParams calls setEventGlobalParams.
    /// </summary>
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
        // Starting at -1 makes the test fail if no HashMap is created, since the expected count is
        // 0 or 1.
        var linesWhenMapMade = -1;
        facade.Bridge.Journal.Recorded += e =>
        {
            if (e.ClassName == "java.util.HashMap" && e.Method == "<init>")
            {
                linesWhenMapMade = facade.Messages.Count;
            }
        };

        call(facade.Sdk);

        // A present map is announced before it is built; the absent case logs after the empty map exists.
        Assert.Equal(line.EndsWith("is null", StringComparison.Ordinal) ? 0 : 1, linesWhenMapMade);
        var entry = Assert.Single(facade.Bridge.Journal.Calls(method));
        // The map is the last argument in all three operations, so counting from the end works
        // whatever number of arguments precedes it.
        Assert.Equal(("java.util.HashMap", "{}"), (entry.Arguments[^1].ClassName, entry.Arguments[^1].Value));
        Assert.Empty(facade.Bridge.Journal.Calls("put"));
        Assert.Equal([line], facade.Messages);
    }

    /// <summary>
    /// Absent and empty maps both become an empty text, not "{}". In the other rows entries keep
    /// their insertion order, enumerations are written as numbers, quotes are escaped and Chinese
    /// characters are left unescaped.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, string> JsonTexts => new()
    {
        { "absent", null, "" },
        { "empty", [], "" },
        { "kinds in order", new() { ["a"] = 1, ["b"] = "x", ["c"] = true }, "{\"a\":1,\"b\":\"x\",\"c\":true}" },
        { "false, null and fractions", new() { ["f"] = false, ["n"] = null, ["d"] = 2.5, ["big"] = long.MaxValue }, "{\"f\":false,\"n\":null,\"d\":2.5,\"big\":9223372036854775807}" },
        { "nested", new() { ["m"] = new Dictionary<string, object?> { ["k"] = new List<object?> { 1, "two", null } } }, "{\"m\":{\"k\":[1,\"two\",null]}}" },
        { "texts kept as they are", new() { ["名字"] = "值 \"q\"" }, "{\"名字\":\"值 \\\"q\\\"\"}" },
        { "enumerations and records", new() { ["scene"] = VeltoAppSharedScene.Zone, ["ad"] = new VeltoAdInfo("n", null, "p") }, "{\"scene\":2,\"ad\":{\"networkType\":\"n\",\"adUnitId\":null,\"placementId\":\"p\"}}" },
    };

    [Theory]
    [MemberData(nameof(JsonTexts))]
    public void Maps_of_any_values_travel_as_compact_JSON_text(string _, Dictionary<string, object?>? data, string expected)
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.logCustomEvent("app_init", data);
        facade.Sdk.showArchive(data);

        // Both operations get the same map and send its JSON as their last argument, so two equal
        // texts are expected. Filtering on static calls leaves out any objects created on the way.
        var texts = facade.Bridge.Journal.Entries.Where(e => e.CallKind == JournalCallKind.Static).Select(e => e.Arguments[^1].Value);
        Assert.Equal([expected, expected], texts);
    }
}
