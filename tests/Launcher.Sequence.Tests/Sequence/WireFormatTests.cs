/*
 * Posts hand-written JSON to the rig's service and reads the answer with JsonDocument, so that a
 * renamed property shows up even if service and client types change together. One test covers a
 * granted query, the other a refusal.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>The hot-patch exchange read as raw JSON on the wire, not through the service's or the client's own types.</summary>
[Collection(LaunchGroup.Name)]
public sealed class WireFormatTests
{
    [Fact]
    public async Task The_answer_carries_state_code_msg_and_data_content_gameVersion_by_those_exact_names()
    {
        using var rig = LaunchRig.Create();
        using var http = new HttpClient();
        // The keys and the getBunble path are part of the exchange exactly as spelled, gameVresion
        // included.
        var body = """{"timestamp":1,"os":"android","gameId":"korrin_wraith","puid":"p","pnVersion":1,"gameVresion":1,"distributor":"korrin_wraith","pn":"com.example"}""";

        using var answer = await http.PostAsync(new Uri(rig.Server.ServiceUrl, "getBunble"), new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        Assert.True(text.Contains("\"data\"", StringComparison.Ordinal), text);
        var root = doc.RootElement;

        // EnumerateObject yields properties in document order, so this fixes names and order and
        // lets no extra property through.
        Assert.Equal(["state", "data"], root.EnumerateObject().Select(p => p.Name));
        var state = root.GetProperty("state");
        Assert.Equal(["code", "msg"], state.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, state.GetProperty("code").GetInt32());
        var data = root.GetProperty("data");
        Assert.Equal(["content", "gameVersion"], data.EnumerateObject().Select(p => p.Name));
        // The content is a string that itself holds JSON, so the record takes a second parse.
        var content = data.GetProperty("content").GetString()!;
        Assert.Equal(2, HotUpdateConfig.FromJson(content)!.GameVerInnerCode);
        Assert.Equal(JsonValueKind.String, data.GetProperty("gameVersion").ValueKind);
    }

    [Fact]
    public async Task A_refusal_carries_a_non_zero_state_code_and_no_data()
    {
        using var rig = LaunchRig.Create();
        using var http = new HttpClient();
        var body = """{"timestamp":1,"os":"android","gameId":"no-such-channel","puid":"p","pnVersion":1,"gameVresion":1,"distributor":"no-such-channel","pn":"com.example"}""";

        using var answer = await http.PostAsync(new Uri(rig.Server.ServiceUrl, "getBunble"), new StringContent(body, Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());

        // The data property must be absent altogether: a null one would still be listed here and
        // fail the comparison.
        Assert.Equal(["state"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.NotEqual(0, doc.RootElement.GetProperty("state").GetProperty("code").GetInt32());
    }
}
