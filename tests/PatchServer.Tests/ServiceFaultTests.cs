/*
 * Feeds a running service malformed request bodies and malformed release indexes, and checks that
 * it still answers HTTP 200 with an error state in the JSON. Each theory starts its own server
 * with one good release published, so the row's fault is the only thing wrong. The rows carry a
 * label for the failure message, the faulty input and, for bodies, a fragment that the answer's
 * message must contain.
 */
using System.Text;
using System.Text.Json;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Tests;

/// <summary>Bodies and indexes that once made the service answer 500: each gets its documented error state.</summary>
public sealed class ServiceFaultTests
{
    /// <summary>
    /// Splices raw bytes between two encoded texts. The broken sequences cannot be written in a C#
    /// string, since encoding one yields valid UTF-8.
    /// </summary>
    private static byte[] Bytes(string prefix, byte[] middle, string suffix) => [.. Encoding.UTF8.GetBytes(prefix), .. middle, .. Encoding.UTF8.GetBytes(suffix)];

    public static TheoryData<string, byte[], string> BadBodies => new()
    {
        { "invalid UTF-8 in a value", Bytes("{\"gameId\":\"korrin_wraith\",\"puid\":\"", [0xFF, 0xFE], "\"}"), "not UTF-8" },
        { "invalid UTF-8 in a key", Bytes("{\"", [0xC3, 0x28], "\":1}"), "not UTF-8" },
        { "overlong UTF-8", Bytes("{\"pn\":\"", [0xC0, 0xAF], "\"}"), "not UTF-8" },
        { "escaped lone surrogate in a value", Encoding.UTF8.GetBytes("{\"gameId\":\"\\ud800\"}"), "\"gameId\"" },
        { "escaped lone surrogate in a key", Encoding.UTF8.GetBytes("{\"\\udc00x\":1}"), "not valid text" },
        { "a body of zero bytes", [], "not JSON" },
        { "a number as the body", "42"u8.ToArray(), "not a JSON object" },
        { "a string for a number", "{\"pnVersion\":\"12\"}"u8.ToArray(), "\"pnVersion\"" },
        { "an object for a string", "{\"puid\":{}}"u8.ToArray(), "\"puid\"" },
        { "an array for a string", "{\"gameId\":[\"korrin_wraith\"]}"u8.ToArray(), "\"gameId\"" },
        { "a huge body", Encoding.UTF8.GetBytes("{\"pn\":\"" + new string('x', 1_000_000) + "\"}"), "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_body_gets_the_malformed_request_state_not_a_500(string fault, byte[] body, string problem)
    {
        await using var server = await ServerFolder.StartAsync();
        // With a release on the channel, an error answer can only come from the body and not from
        // an empty store.
        server.Publish("korrin_wraith", "1");

        var (status, text) = await server.PostBytesAsync(body);

        // Assert.True is used for its message, which names the row and the status received.
        Assert.True(status == 200, $"{fault}: HTTP {status}");
        var answer = JsonSerializer.Deserialize<HotPatchApiResult>(text)!;
        Assert.Equal(ServiceCodes.MalformedRequest, answer.state.code);
        Assert.Contains(problem, answer.state.msg, StringComparison.Ordinal);
        Assert.Null(answer.data);
    }

    /// <summary>
    /// The rows go one level deeper at a time, from the whole index down to the staged share. In
    /// the share row the release "1" exists, so 1000 percent is the only fault. The "../../x" row
    /// has an id that would climb out of the releases folder if it were used as a path.
    /// </summary>
    public static TheoryData<string, string> BadIndexes => new()
    {
        { "null index", "null" },
        { "null channels", "{\"channels\":null}" },
        { "null channel", "{\"channels\":{\"korrin_wraith\":null}}" },
        { "null history", "{\"channels\":{\"korrin_wraith\":{\"history\":null}}}" },
        { "null release id", "{\"channels\":{\"korrin_wraith\":{\"history\":[null]}}}" },
        { "hostile release id", "{\"channels\":{\"korrin_wraith\":{\"history\":[\"../../x\"]}}}" },
        { "staged without release", "{\"channels\":{\"korrin_wraith\":{\"history\":[\"1\"],\"staged\":{\"release\":null,\"percent\":50}}}}" },
        { "staged share out of range", "{\"channels\":{\"korrin_wraith\":{\"history\":[\"1\"],\"staged\":{\"release\":\"1\",\"percent\":1000}}}}" },
        { "wrong kinds", "{\"channels\":{\"korrin_wraith\":{\"history\":\"1\"}}}" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public async Task A_malformed_index_gets_the_release_unavailable_state_not_a_500(string fault, string index)
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");
        // Overwrites the good index while the service is running, so the query has to notice the
        // changed file.
        File.WriteAllText(server.Store.IndexPath, index);

        var (status, text) = await server.PostRawAsync(ServerFolder.QueryBody("korrin_wraith", "p"));

        Assert.True(status == 200, $"{fault}: HTTP {status}");
        var answer = JsonSerializer.Deserialize<HotPatchApiResult>(text)!;
        Assert.Equal(ServiceCodes.ReleaseUnavailable, answer.state.code);
        Assert.Contains("release index", answer.state.msg, StringComparison.Ordinal);
        // Read directly, the store throws on the same index, so turning that into an error state
        // is the service's work.
        Assert.Throws<InvalidDataException>(() => server.Store.ReadIndex());
    }
}
