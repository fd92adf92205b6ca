/*
 * Two tests send a running server a fixed number of inputs generated from one constant seed, tally
 * the answers and print the tallies. One damages a valid query body through Mutate and posts it;
 * the other joins path pieces into request targets, adds ranges from RangeOf, and compares what
 * comes back with the known sample. Each test makes its own Random, so neither depends on the
 * other having run. Within a test every draw shifts the ones after it: editing a piece table or
 * adding a draw changes the later cases.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameShell.PatchServer.Protocol;
using Xunit.Abstractions;

namespace GameShell.PatchServer.Tests;

/// <summary>
/// Seeded generated input for the service's query endpoint and the content host's paths and ranges:
/// no answer of 500, nothing from outside the root, every 206 the bytes its "Content-Range" names.
/// </summary>
public sealed class FuzzTests
{
    private const int Seed = 15;
    private const int Cases = 3000;

    /// <summary>
    /// Pieces may be glued without a slash, so fragments can merge into new escapes. Encodings are
    /// layered: "a%2520b.bin" decodes once to "a%20b.bin" and twice to "a b.bin", both of which are
    /// listed too.
    /// </summary>
    private static readonly string[] PathPieces =
    [
        "sample.bin", "sub", "inner.txt", "in-link", "out-link", "rel-out-link", "out-dir", "secret.txt", "loop", "a b.bin", "a%20b.bin",
        "a%2520b.bin", "..", ".", "%2e", "%2E%2e", "%252e%252e", "%2f", "%2F", "%5c", "\\", "%00", "%", "%zz", "%ff", "%c3%a9", "é", "~", ";", "?x=1",
        "#f", "//", "%25", "root", "..%2f", "%2e%2e%2f", "sample.bin%00",
    ];

    private static readonly string[] RangePieces =
    [
        "bytes", "BYTES", "items", "=", "-", ",", " ", "\t", "0", "1", "5", "9", "50", "99", "100", "101", "1000", "-0", "-1", "-99",
        "99999999999999999999", "abc", ";", "bytes=", "*", "",
    ];

    private readonly ITestOutputHelper _output;

    public FuzzTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task Generated_queries_never_get_a_500_and_always_a_documented_state()
    {
        var random = new Random(Seed);
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");
        byte[] valid = Encoding.UTF8.GetBytes(ServerFolder.QueryBody("korrin_wraith", "player-1"));
        var statuses = new SortedDictionary<int, int>();
        var codes = new SortedDictionary<int, int>();

        for (int i = 0; i < Cases; i++)
        {
            byte[] body = Mutate(random, valid);
            var (status, text) = await server.PostBytesAsync(body);
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            // A refused query is still HTTP 200, with the refusal in state.code, so any other
            // status fails here, not just 500. The body is printed as Base64 because it may not be
            // valid text.
            Assert.True(status == 200, $"case {i}: HTTP {status} for body {Convert.ToBase64String(body)}");
            var answer = JsonSerializer.Deserialize<HotPatchApiResult>(text)!;
            codes[answer.state.code] = codes.GetValueOrDefault(answer.state.code) + 1;
            Assert.Contains(answer.state.code, new[] { ServiceCodes.Ok, ServiceCodes.MalformedRequest, ServiceCodes.UnknownChannel, ServiceCodes.ReleaseUnavailable });
        }

        _output.WriteLine($"service: {Cases} bodies, seed {Seed}; HTTP {Figures(statuses)}; states {Figures(codes)}");
    }

    [Fact]
    public async Task Generated_paths_and_ranges_never_get_a_500_or_bytes_from_outside_the_root()
    {
        var random = new Random(Seed);
        await using var folder = await TrappedFolder.StartAsync();
        var statuses = new SortedDictionary<int, int>();
        int outside = 0;
        int checkedParts = 0;

        for (int i = 0; i < Cases; i++)
        {
            // One to four pieces, joined without slashes in about one case of four: ".." and
            // "secret.txt" give "/../secret.txt" or "/..secret.txt".
            string target = "/" + string.Join(random.Next(4) == 0 ? "" : "/", Enumerable.Range(0, random.Next(1, 5)).Select(_ => PathPieces[random.Next(PathPieces.Length)]));
            bool ranged = i % 2 == 1;
            if (ranged)
            {
                // Odd cases replace the target, and about two in three of them ask for the sample,
                // the file whose bytes are compared below.
                target = random.Next(3) == 0 ? "/" + PathPieces[random.Next(PathPieces.Length)] : "/sample.bin";
            }
            var headers = new List<(string, string)>();
            if (ranged)
            {
                headers.Add(("Range", RangeOf(random)));
                if (random.Next(5) == 0)
                {
                    headers.Add(("If-Range", random.Next(2) == 0 ? "\"x\"" : "Sat, 01 Jan 2000 00:00:00 GMT"));
                }
            }

            var answer = await folder.GetAsync(target, [.. headers]);
            statuses[answer.Status] = statuses.GetValueOrDefault(answer.Status) + 1;
            Assert.True(answer.Status < 500, $"case {i}: HTTP {answer.Status} for {target} {string.Join(" ", headers)}");
            // Error bodies are searched as well. Hits are counted instead of asserted at once, so
            // the summary line is written before the test fails.
            if (answer.Text.Contains(TrappedFolder.SecretText, StringComparison.Ordinal) || answer.Text.Contains(folder.Top, StringComparison.Ordinal))
            {
                outside++;
            }
            // An answer with several ranges names them inside its multipart body, not in a
            // top-level Content-Range, so it is not compared.
            if (answer.Status == 206 && target == "/sample.bin" && answer.Header("Content-Range") is { } contentRange)
            {
                // "bytes first-last/length": the body is exactly that slice.
                string[] numbers = contentRange["bytes ".Length..].Split('-', '/');
                int first = int.Parse(numbers[0], CultureInfo.InvariantCulture);
                int last = int.Parse(numbers[1], CultureInfo.InvariantCulture);
                // The last position is inclusive: "bytes 5-9/100" gives 5 and 9, and the slice
                // 5..10 holds five bytes.
                Assert.Equal(TrappedFolder.Sample[first..(last + 1)], answer.Body);
                checkedParts++;
            }
        }

        _output.WriteLine($"content host: {Cases} requests, seed {Seed}; HTTP {Figures(statuses)}; single ranges checked byte for byte {checkedParts}; answers with outside bytes or paths {outside}");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// About three in ten values are loose pieces run together; the others have the shape
    /// unit=spec,spec with one to four specs.
    /// </summary>
    private static string RangeOf(Random random)
    {
        if (random.Next(10) < 3)
        {
            return string.Concat(Enumerable.Range(0, random.Next(1, 10)).Select(_ => RangePieces[random.Next(RangePieces.Length)]));
        }
        string Number() => random.Next(8) == 0 ? RangePieces[random.Next(RangePieces.Length)] : random.Next(0, 130).ToString(CultureInfo.InvariantCulture);
        // The forms are closed "5-9", open "5-", suffix "-5" for the last five bytes, and a bare
        // number, which is no valid range. Closed ones can come out reversed, such as "90-10".
        string Spec() => random.Next(4) switch
        {
            0 => Number() + "-" + Number(),
            1 => Number() + "-",
            2 => "-" + Number(),
            _ => Number(),
        };
        string unit = new[] { "bytes", "bytes", "bytes", "BYTES", "items", "bytes " }[random.Next(6)];
        return unit + "=" + string.Join(random.Next(2) == 0 ? "," : " , ", Enumerable.Range(0, random.Next(1, 5)).Select(_ => Spec()));
    }

    /// <summary>
    /// Needs a non-empty valid body, since positions are drawn from its length. It works on a copy,
    /// so the caller's array stays intact for the next case; two branches ignore the copy and
    /// return a body of their own.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] valid)
    {
        var bytes = new List<byte>(valid);
        switch (random.Next(6))
        {
            case 0:
                // Flip a few bytes anywhere.
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                }
                break;
            case 1:
                bytes.RemoveRange(random.Next(bytes.Count), Math.Min(bytes.Count / 3, random.Next(1, 40)) is var count && count > 0 ? 1 : 0);
                // The upper bound is exclusive, so the cut can leave anything from no bytes to the
                // whole list.
                bytes = bytes.Take(random.Next(bytes.Count + 1)).ToList();
                break;
            case 2:
                // Insert tokens that change kinds and escapes.
                string[] tokens = ["null", "[]", "{}", "\"\\ud800\"", "\\u0000", "1e400", "-0", "\"", ",", ":", "true", "\"\\uDFFF\"", "9999999999"];
                bytes.InsertRange(random.Next(bytes.Count), Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)]));
                break;
            case 3:
                // Replace a value with one of another kind.
                string key = new[] { "timestamp", "os", "gameId", "puid", "pnVersion", "gameVresion", "distributor", "pn", "extra" }[random.Next(9)];
                string[] values = ["null", "1", "-1", "1.5", "\"x\"", "[1]", "{\"a\":1}", "true", "2147483648", "\"korrin_wraith\"", "\"\\ud83d\\ude00\""];
                // When the key drawn is "gameId", the object holds that key twice, for example
                // {"gameId":null,"gameId":"korrin_wraith"}.
                return Encoding.UTF8.GetBytes("{\"" + key + "\":" + values[random.Next(values.Length)] + ",\"gameId\":\"korrin_wraith\"}");
            case 4:
                // Invalid UTF-8 sequences.
                byte[][] bad = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82]];
                // Spliced in as bytes because a string could not carry them: encoding it would
                // yield valid UTF-8.
                bytes.InsertRange(random.Next(bytes.Count), bad[random.Next(bad.Length)]);
                break;
            default:
                // Random bytes or deep nesting.
                if (random.Next(2) == 0)
                {
                    var noise = new byte[random.Next(0, 200)];
                    random.NextBytes(noise);
                    return noise;
                }
                // A depth of 3 gives "[[[]]]": well-formed JSON, but an array where a query must
                // be an object.
                int depth = random.Next(1, 100);
                return Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth));
        }
        return [.. bytes];
    }

    private static string Figures(SortedDictionary<int, int> counts) =>
        string.Join(", ", counts.Select(c => c.Key.ToString(CultureInfo.InvariantCulture) + ": " + c.Value.ToString(CultureInfo.InvariantCulture)));
}
