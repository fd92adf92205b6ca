using System.Text.Json.Serialization;

namespace GameShell.PatchServer.Protocol;

/// <summary>The answer body of "/getBunble".</summary>
public sealed class HotPatchApiResult
{
    /// <summary>Outcome of the query.</summary>
    public State state { get; set; } = new();

    /// <summary>Present only when <see cref="State.code"/> is 0.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public HotPatchResp? data { get; set; }
}
