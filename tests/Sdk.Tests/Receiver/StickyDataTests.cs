/*
 * Checks how VeltoCallbackManager handles JSON messages whose data outlives their arrival: a
 * message is decoded, cached in the registry, handed to the current listener and replayed to a
 * listener registered later. Each test opens a ReceiverHost, sends messages by name, and then
 * reads the listener's calls, the registry entry and the host's log lines and errors. The kinds of
 * data differ in what they accept, so a null member is kept in one map, drops another, and counts
 * as 0 in a third.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

/// <summary>
/// Listeners and the registry are reached through static members, so these tests share a
/// collection, which keeps them from running in parallel with each other.
/// </summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class StickyDataTests
{
    [Fact]
    public void An_empty_map_keeps_the_cached_one_which_a_later_listener_receives_at_once()
    {
        using var receiver = new ReceiverHost();
        var first = new List<string>();
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(m => first.Add(Dump.Of(m)));

        receiver.Send("inGameOnlineParams", """{"level":"5","mode":null}""");
        // The empty map neither calls the listener nor replaces the cache, so `first` ends with
        // one entry.
        receiver.Send("inGameOnlineParams", "{}");
        var later = new List<string>();
        // Nothing is sent after this, so whatever `later` receives must come from the cache during
        // the registration itself.
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(m => later.Add(Dump.Of(m)));

        Assert.Equal(["{level:\"5\",mode:null}"], first);
        Assert.Equal(["{level:\"5\",mode:null}"], later);
        Assert.Contains("call as the ingameParams is not null {\"level\":\"5\",\"mode\":null}", receiver.Messages);
    }

    [Fact]
    public void A_map_with_one_member_of_the_wrong_kind_is_dropped_whole_and_the_cache_stays()
    {
        using var receiver = new ReceiverHost();
        receiver.Send("inGameOnlineParams", """{"old":"1"}""");
        // The instance is kept so that Assert.Same can show the bad message did not even swap in
        // an equal map.
        var cached = Registry.Get("ingameParams");
        var calls = new List<string>();
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(m => calls.Add(Dump.Of(m)));

        // "name" is valid and comes first, but "count" is a number where this map takes text or
        // null. The valid member must not be applied on its own, so `calls` holds only the replay
        // from registration.
        receiver.Send("inGameOnlineParams", """{"name":"x","count":2}""");

        Assert.Same(cached, Registry.Get("ingameParams"));
        Assert.Equal(["{old:\"1\"}"], calls);
        Assert.Contains(receiver.Errors, e => e.Message.Contains("inGameOnlineParams", StringComparison.Ordinal) && e.Message.Contains("'count'", StringComparison.Ordinal));
    }

    [Fact]
    public void Registering_before_any_data_logs_only_the_first_setter_text_and_calls_nothing()
    {
        using var receiver = new ReceiverHost();
        var calls = 0;
        // Counted after the host is set up, so that Skip leaves only the lines the setter logs.
        var before = receiver.Messages.Count;

        VeltoCallbackManager.setAFDataUpdatedListenerDelegate(_ => calls++);

        Assert.Equal(["set af data listener"], receiver.Messages.Skip(before));
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Each row holds a message name, an action that registers null with the setter for that
    /// message, the setter's first log line, and the start of the line it logs when cached data
    /// exists.
    /// </summary>
    public static TheoryData<string, Action, string, string> SetterCases() => new()
    {
        { "inGameOnlineParams", () => VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(null), "set ingame params listener", "call as the ingameParams is not null " },
        { "advertisingInGameOnlineParams", () => VeltoCallbackManager.setAdvertisingIngameParamsUpdatedListenerDelegate(null), "set ad ingame params listener", "call as the ad ingameParams is not null " },
        { "aFInstallConversionData", () => VeltoCallbackManager.setAFDataUpdatedListenerDelegate(null), "set af data listener", "call as the afData is not null " },
        { "aTTInstallConversionData", () => VeltoCallbackManager.setATTDataUpdatedListenerDelegate(null), "set att data listener", "call as the attData is not null " },
        { "unreadMessageUpdated", () => VeltoCallbackManager.setUnreadMessageUpdatedListenerDelegate(null), "set unread message updated listener", "call as the unreadMessageData is not null " },
    };

    [Theory]
    [MemberData(nameof(SetterCases))]
    public void Each_setter_logs_its_texts_and_an_empty_listener_clears_the_slot(string message, Action clear, string registered, string replaying)
    {
        using var receiver = new ReceiverHost();
        var recorder = new Recorder();
        recorder.FillEverySlot();
        receiver.Send(message, """{"k":"1"}""");
        // With the recorder's listeners in place, one recorded call shows that the message reached
        // a single listener.
        Assert.Single(recorder.Calls);
        var before = receiver.Messages.Count;

        // Data is cached by now, so the setter logs its replay line even though the new listener
        // is null. The second message must then leave the recorder at one call.
        clear();
        receiver.Send(message, """{"k":"2"}""");

        var lines = receiver.Messages.Skip(before).ToArray();
        Assert.Equal(registered, lines[0]);
        Assert.StartsWith(replaying, lines[1], StringComparison.Ordinal);
        Assert.Contains("\"k\"", lines[1], StringComparison.Ordinal);
        Assert.Single(recorder.Calls);
    }

    [Fact]
    public void Install_conversion_data_caches_text_forms_and_logs_the_payload()
    {
        using var receiver = new ReceiverHost();
        // Holds booleans, an integer, a fraction, text and an array, but no null, because a null
        // member would drop the whole message.
        const string payload = """{"is_first_launch":true,"organic":false,"clicks":3,"cost":1.25,"media":"ads","ids":[1,"a"]}""";

        receiver.Send("aFInstallConversionData", payload);
        IReadOnlyDictionary<string, string>? cached = null;
        VeltoCallbackManager.setAFDataUpdatedListenerDelegate(m => cached = m);

        Assert.Contains(payload, receiver.Messages);
        Assert.NotNull(cached);
        // Booleans take the .NET spelling with a capital letter, and the array stays compact JSON.
        // The values are compared in member order.
        Assert.Equal(["True", "False", "3", "1.25", "ads", "[1,\"a\"]"], cached.Values);
    }

    [Fact]
    public void A_null_member_drops_install_conversion_data()
    {
        using var receiver = new ReceiverHost();
        var calls = 0;
        VeltoCallbackManager.setAFDataUpdatedListenerDelegate(_ => calls++);

        // "a" is valid, yet the null in "b" discards both: no call, no cache entry and one error.
        receiver.Send("aFInstallConversionData", """{"a":"1","b":null}""");

        Assert.Equal(0, calls);
        Assert.Null(Registry.Get("afData"));
        Assert.Single(receiver.Errors);
    }

    /// <summary>
    /// A null expectation means the conversion fails. Fractions round to the nearest integer and
    /// ties go to the even one, so 2.5 gives 2 and 3.5 gives 4. The range applies to the rounded
    /// value: 2147483647.6 becomes 2147483648 and fails. Text may have spaces around an integer but
    /// no fraction.
    /// </summary>
    public static TheoryData<string, int?> Int32Cases() => new()
    {
        { "2", 2 },
        { "-7", -7 },
        { "2.5", 2 },
        { "3.5", 4 },
        { "-2.5", -2 },
        { "2.4999", 2 },
        { "\"7\"", 7 },
        { "\" 42 \"", 42 },
        { "\"-3\"", -3 },
        { "true", 1 },
        { "false", 0 },
        { "null", 0 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483648", null },
        { "2147483647.6", null },
        { "1e20", null },
        { "\"2.5\"", null },
        { "\"seven\"", null },
        { "\"\"", null },
        { "[1]", null },
        { "{}", null },
    };

    [Theory]
    [MemberData(nameof(Int32Cases))]
    public void Unread_message_counts_convert_to_32_bit_integers(string json, int? expected)
    {
        using var receiver = new ReceiverHost();
        // Fills the cache first, so that a failed conversion can be seen to leave this very map in
        // place.
        receiver.Send("unreadMessageUpdated", """{"before":9}""");
        var cached = Registry.Get("unreadMessageData");

        // The row's JSON is inserted as it stands, which is why text cases carry their own quotes.
        receiver.Send("unreadMessageUpdated", "{\"n\":" + json + "}");

        var now = (IReadOnlyDictionary<string, int>)Registry.Get("unreadMessageData")!;
        if (expected is null)
        {
            Assert.Same(cached, now);
            Assert.Single(receiver.Errors);
        }
        else
        {
            Assert.Equal(expected, now["n"]);
        }
    }

    [Fact]
    public void Unread_messages_log_the_payload_twice_and_cache_the_converted_counts()
    {
        using var receiver = new ReceiverHost();
        const string payload = """{"a":2.5,"b":"7","c":null}""";

        receiver.Send("unreadMessageUpdated", payload);

        Assert.Equal("{a:2,b:7,c:0}", Dump.Of(Registry.Get("unreadMessageData")));
        // Finds the first line equal to the payload; the prefixed copy has to be the very next
        // one.
        var at = receiver.Messages.ToList().IndexOf(payload);
        Assert.True(at >= 0);
        Assert.Equal("111" + payload, receiver.Messages[at + 1]);
    }

    [Fact]
    public void Listeners_get_a_map_they_cannot_change_for_the_next_listener()
    {
        using var receiver = new ReceiverHost();
        // The cast gets past the read-only type, and the write must still throw. The check runs
        // inside the listener, so the empty error list below also shows that the message went
        // through without a logged failure.
        VeltoCallbackManager.setATTDataUpdatedListenerDelegate(m => Assert.Throws<NotSupportedException>(() => ((IDictionary<string, object?>)m)["x"] = 1));
        receiver.Send("aTTInstallConversionData", """{"status":3}""");
        Assert.Empty(receiver.Errors);
    }
}
