using System.Text.Json.Serialization;

namespace GameShell.PatchServer.Protocol;

/// <summary>Payload of a successful answer.</summary>
public sealed class HotPatchResp
{
    /// <summary>The complete text of the target content version record.</summary>
    public string content { get; set; } = "";

    /// <summary>Version label of the target release (the record's "GameVer").</summary>
    public string gameVersion { get; set; } = "";

    /// <summary>The studio's release statement found beside the index, carried as text; absent when there is none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? statement { get; set; }
}
