/*
 * Calls the receiver's public string handlers with random and mutated payloads and checks that no
 * exception escapes, no static field but a cache changes, a dropped message has no effect, and a
 * recognisable session token stays out of the log. Recorder fills the slots and collects
 * deliveries, Registry.Snapshot captures the static fields around a call, and CaptureSink holds
 * the log of that call. NextPayload builds the input from a corpus of valid payloads. One Random
 * with a fixed seed drives it all, so an added draw or handler shifts the payloads that follow.
 */
using System.Reflection;
using System.Text;
using Bramble.Logging;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed partial class ReceiverFuzzTests
{
    /// <summary>
    /// With 121 handlers this makes 181,500 calls, so work added to the inner loop is multiplied by
    /// that number.
    /// </summary>
    private const int PayloadsPerHandler = 1500;
    /// <summary>
    /// JSON punctuation, digits, the letters of true, false and null, and two non-ASCII characters,
    /// so that random edits often stay close to valid JSON.
    /// </summary>
    private const string JsonAlphabet = "{}[]\":,.-+eE0123456789 truefalsnul\\/\u00e9\u4e2d";

    private sealed class CaptureSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = [];

        public void Write(LogEntry entry) => Entries.Add(entry);
    }

    [Fact]
    public void Random_and_mutated_payloads_never_escape_a_handler_change_no_slot_and_leave_caches_alone_on_a_drop()
    {
        using var receiver = new ReceiverHost();
        var sink = new CaptureSink();
        // From here on receiver.Messages and receiver.Errors miss new entries; the loop reads the
        // capture sink, which it clears before each call.
        receiver.Host.Engine.Log.RemoveSink(receiver.Memory);
        receiver.Host.Engine.Log.AddSink(sink);
        var recorder = new Recorder();
        recorder.FillEverySlot();
        var manager = VeltoCallbackManager.Instance!;
        var random = new Random(20261223);
        var corpus = HandlerTableTests.Rows().Select(r => (string)r[2]).Distinct().ToArray();
        // Snapshot follows the order of StaticFields, so these positions fit its arrays. A cache
        // name without a matching field gives -1, which matches nothing, and a change to the
        // renamed field would be reported as a changed slot.
        var cacheIndexes = Registry.CacheNames.Select(n => Array.FindIndex(Registry.StaticFields, f => f.Name == n)).ToHashSet();
        // Open instance delegates take the manager as their first argument, which avoids a
        // reflection call per payload. ToDictionary throws if two matching handlers share a name.
        var handlers = typeof(VeltoCallbackManager)
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            .ToDictionary(m => m.Name, m => m.CreateDelegate<Action<VeltoCallbackManager, string>>());
        // Guards against the reflection filter silently finding fewer handlers; adjust the number
        // when one is added or removed.
        Assert.Equal(121, handlers.Count);

        // Reflection promises no method order, so sorting by name keeps the pairing of handlers
        // and payloads repeatable.
        foreach (var (name, handle) in handlers.OrderBy(h => h.Key, StringComparer.Ordinal))
        {
            for (var i = 0; i < PayloadsPerHandler; i++)
            {
                var payload = NextPayload(random, corpus);
                var before = Registry.Snapshot();
                recorder.Calls.Clear();
                sink.Entries.Clear();

                try
                {
                    // Called directly and not through SendMessage, so an exception surfaces here
                    // and no frame has to be stepped.
                    handle(manager, payload);
                }
                catch (Exception ex)
                {
                    Assert.Fail(name + " let " + ex.GetType().Name + " escape for payload " + Printable(payload) + ": " + ex.Message);
                }

                var after = Registry.Snapshot();
                // Compares references, so a cache replaced by an equal new object counts as
                // changed. The static fields must be reference types: a value type would be boxed
                // anew by each snapshot and look changed every time.
                var changed = Enumerable.Range(0, before.Length).Where(k => !ReferenceEquals(before[k], after[k])).ToArray();
                // A drop is recognised by the word "dropped" in an error entry, so the two checks
                // below depend on that wording in the receiver's log.
                var dropped = sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("dropped", StringComparison.Ordinal));
                var context = name + " with " + Printable(payload);
                Assert.True(changed.All(cacheIndexes.Contains), context + " changed a slot");
                Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("callback failed", StringComparison.Ordinal));
                if (dropped)
                {
                    Assert.True(changed.Length == 0, context + " was dropped but changed a cache");
                    Assert.True(recorder.Calls.Count == 0, context + " was dropped but delivered");
                }

                Assert.True(recorder.Calls.Count <= 1, context + " delivered more than once");
                AssertTokenNotLogged(name, payload, sink.Entries);
            }
        }
    }

    /// <summary>
    /// Checks only tokens that can be told apart in the log. A token under four characters could
    /// turn up in ordinary words, and one occurring twice in the payload might be logged
    /// legitimately as another member. Split gives two parts for exactly one literal occurrence; an
    /// escaped token gives one part and is passed over.
    /// </summary>
    private static void AssertTokenNotLogged(string handler, string payload, List<LogEntry> log)
    {
        if (!handler.Contains("Login", StringComparison.Ordinal)
            || !RecordMapper.TryDecode<VeltoSdkAccessToken>(payload, out var token, out _)
            || token?.sessionToken is not { Length: >= 4 } secret
            || payload.Split(secret).Length != 2)
        {
            return;
        }

        Assert.DoesNotContain(log, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }

    private static string NextPayload(Random random, string[] corpus)
    {
        var seed = corpus[random.Next(corpus.Length)];
        switch (random.Next(9))
        {
            case 0:
                // Up to 47 random bytes; invalid UTF-8 sequences decode to replacement characters
                // and do not throw.
                var bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
                return Encoding.UTF8.GetString(bytes);
            case 1:
                // The upper bound is exclusive, so adding 1 lets the cut range from the empty text
                // to the whole seed.
                return seed[..random.Next(seed.Length + 1)];
            case 2:
                return Mutate(random, seed, 1 + random.Next(4));
            case 3:
                return seed;
            case 4:
                // Replaces one number, searching from a random start. Math.Max keeps the modulo
                // valid for an empty seed. If no number follows the start, the seed is returned
                // unchanged.
                return NumberRun().Replace(seed, _ => HugeNumbers[random.Next(HugeNumbers.Length)], 1, random.Next(Math.Max(1, seed.Length)) % Math.Max(1, seed.Length));
            case 5:
                // Balanced nesting; depth 2 would be [[]] or {"a":{"a":1}}. The values straddle 64
                // and then go far beyond it, since unbounded recursion would overflow the stack,
                // which no catch block can intercept.
                var depth = new[] { 63, 64, 65, 1000, 5000 }[random.Next(5)];
                return random.Next(2) == 0
                    ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
            case 6:
                return SwapKinds(random, seed);
            case 7:
                // A list of strings that each hold mutated record text.
                var items = Enumerable.Range(0, random.Next(4)).Select(_ => (object?)Mutate(random, corpus[random.Next(corpus.Length)], random.Next(3))).ToList();
                return JsonValueWriter.Write(items);
            default:
                return new string(Enumerable.Range(0, random.Next(40)).Select(_ => JsonAlphabet[random.Next(JsonAlphabet.Length)]).ToArray());
        }
    }

    /// <summary>
    /// Values at or past numeric limits: one below long.MinValue, long.MaxValue itself, one above
    /// int.MaxValue, one below int.MinValue, 1e309 beyond double and 1e-400 below its smallest
    /// value, plus fractions where an integer may be required.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "99999999999999999999999999", "-9223372036854775809", "9223372036854775807", "2147483648", "-2147483649",
        "1e309", "1e-400", "1.5", "-0", "0.0000001", "123456789012345678901234567890.5",
    ];

    /// <summary>
    /// Makes up to the given number of edits. The position may equal the length: an insert then
    /// appends, while a delete falls through to the default branch and does nothing. So "ab" with
    /// position 2 becomes three characters or stays as it is.
    /// </summary>
    private static string Mutate(Random random, string text, int edits)
    {
        var chars = new StringBuilder(text);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(chars.Length + 1);
            var c = JsonAlphabet[random.Next(JsonAlphabet.Length)];
            switch (random.Next(3))
            {
                case 0:
                    chars.Insert(at, c);
                    break;
                case 1 when at < chars.Length:
                    chars.Remove(at, 1);
                    break;
                default:
                    if (at < chars.Length)
                    {
                        chars[at] = c;
                    }

                    break;
            }
        }

        return chars.ToString();
    }

    /// <summary>
    /// Keeps the JSON valid but replaces values with other kinds, to reach the type checks behind
    /// the parser. The root value keeps its kind, and a seed that does not parse is returned as it
    /// is.
    /// </summary>
    private static string SwapKinds(Random random, string seed)
    {
        if (!JsonValueReader.TryRead(seed, out var value, out _))
        {
            return seed;
        }

        object?[] kinds = ["x", 5L, 2.5, true, null, new Dictionary<string, object?>(), new List<object?> { 1L }, "{\"a\":1}", 1e300];
        return JsonValueWriter.Write(Swap(value, random, kinds));
    }

    private static object? Swap(object? value, Random random, object?[] kinds)
    {
        switch (value)
        {
            case Dictionary<string, object?> map:
                // Keys are copied first because the loop writes to the map it is walking. About
                // one value in three is replaced; the rest are descended into. A replacement is
                // not descended into, so the containers shared through kinds stay unaltered.
                foreach (var key in map.Keys.ToArray())
                {
                    map[key] = random.Next(3) == 0 ? kinds[random.Next(kinds.Length)] : Swap(map[key], random, kinds);
                }

                return map;
            case List<object?> list:
                for (var i = 0; i < list.Count; i++)
                {
                    list[i] = random.Next(3) == 0 ? kinds[random.Next(kinds.Length)] : Swap(list[i], random, kinds);
                }

                return list;
            // Half of the strings are tried as JSON themselves, which reaches records nested as
            // text: "{\"itemID\":\"a\"}" can come back as "{\"itemID\":5}", still a string.
            case string text when random.Next(2) == 0:
                return JsonValueReader.TryRead(text, out var inner, out _) ? JsonValueWriter.Write(Swap(inner, random, kinds)) : text;
            default:
                return value;
        }
    }

    /// <summary>
    /// Cuts long payloads to 200 characters and states the full length, so a deeply nested one does
    /// not swamp the failure message.
    /// </summary>
    private static string Printable(string payload) =>
        payload.Length > 200 ? "'" + payload[..200] + "…' (" + payload.Length + " chars)" : "'" + payload + "'";

    /// <summary>
    /// The exponent is not part of the match: in 1.5e3 just 1.5 is replaced and e3 stays. Digits
    /// inside strings match as well.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("-?[0-9]+(\\.[0-9]+)?")]
    private static partial System.Text.RegularExpressions.Regex NumberRun();
}
