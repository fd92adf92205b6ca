/*
 * Checks how a release statement file gets from the server folder into the query answer.
 * ReleaseStatementFiles writes a statement under a channel and a release, and the service adds it
 * to the answer's data when the channel resolves to that release. The answers are parsed as raw
 * JSON and not through the result type, so that absent properties and their order are visible. The
 * other tests cover a statement that is too large and names that must not become paths.
 */
using System.Text.Json;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Tests.Statements;

/// <summary>The service carries the statement it finds beside the index, as text, and nothing else about signing.</summary>
public sealed class StatementCarryingTests
{
    /// <summary>
    /// The signed part is itself JSON held as a string, so its quotes are escaped twice in the
    /// answer. It must come back character for character.
    /// </summary>
    private const string Statement = """{"signed":"{\"type\":\"gameshell-release-statement\"}","keyId":"0123456789abcdef","signature":"AAAA"}""";

    [Fact]
    public async Task The_answer_carries_the_channel_s_statement_of_the_resolved_release_and_none_where_there_is_none()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "3");
        // Both channels serve release 3 but only the first gets a statement, which shows that the
        // lookup goes by channel as well as by release.
        server.Store.Promote("korrin_wraithjp", "3");
        var files = new ReleaseStatementFiles(server.Root);
        files.Write("korrin_wraith", "3", Statement);
        // Release 2 is not served on this channel, so this text must not turn up in the answer.
        files.Write("korrin_wraith", "2", "a statement of a release the channel does not serve");

        var (_, signed) = await server.PostRawAsync(ServerFolder.QueryBody("korrin_wraith", "p1"));
        var (_, unsigned) = await server.PostRawAsync(ServerFolder.QueryBody("korrin_wraithjp", "p1"));

        using var signedJson = JsonDocument.Parse(signed);
        var data = signedJson.RootElement.GetProperty("data");
        // The sequence comparison fixes the order of the properties as well as their names.
        Assert.Equal(["content", "gameVersion", "statement"], data.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Statement, data.GetProperty("statement").GetString());
        Assert.Equal(ServerFolder.RecordText("1.0.3"), data.GetProperty("content").GetString());

        using var unsignedJson = JsonDocument.Parse(unsigned);
        // Without a statement the property is left out altogether, not sent as null.
        Assert.Equal(["content", "gameVersion"], unsignedJson.RootElement.GetProperty("data").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task An_oversized_statement_file_is_the_release_unavailable_answer_not_a_500()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "3");
        // One byte over the limit, as each x is a single byte in UTF-8. Writing such a file
        // succeeds; the limit is met when the service reads it for a query.
        new ReleaseStatementFiles(server.Root).Write("korrin_wraith", "3", new string('x', ReleaseStatementFiles.MaxBytes + 1));

        var (status, body) = await server.PostRawAsync(ServerFolder.QueryBody("korrin_wraith", "p1"));

        Assert.Equal(200, status);
        using var json = JsonDocument.Parse(body);
        // The literal pins the number sent to clients, so a changed constant would be noticed
        // here.
        Assert.Equal(1003, json.RootElement.GetProperty("state").GetProperty("code").GetInt32());
        Assert.Contains("larger than", json.RootElement.GetProperty("state").GetProperty("msg").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows put the bad name in the channel, in the release, and leave the channel empty.
    /// Looking up a path answers null for them, while writing throws.
    /// </summary>
    [Theory]
    [InlineData("../x", "3")]
    [InlineData("korrin_wraith", "../3")]
    [InlineData("", "3")]
    public void Names_that_are_not_plain_have_no_statement_path(string channel, string release)
    {
        var files = new ReleaseStatementFiles(Path.GetTempPath());
        Assert.Null(files.PathOf(channel, release));
        Assert.Throws<ArgumentException>(() => files.Write(channel, release, Statement));
    }
}
