namespace GameShell.PatchServer.Protocol;

/// <summary>Payload of a successful answer.</summary>
public sealed class HotPatchResp
{
    /// <summary>The complete text of the target content version record.</summary>
    public string content { get; set; } = "";

    /// <summary>Version label of the target release (the record's "GameVer").</summary>
    public string gameVersion { get; set; } = "";
}
