namespace GameShell.HotPatch;

/// <summary>Payload of a successful query; each client's <c>HotPatchResp</c>.</summary>
[Serializable]
public abstract class QueryPayload
{
#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>The complete text of the service's content version file.</summary>
    public string content = string.Empty;

    /// <summary>A version label; only logged.</summary>
    public string gameVersion = string.Empty;

    /// <summary>The studio's release statement for the record, when the service carries one; empty otherwise.</summary>
    public string statement = string.Empty;
#pragma warning restore CA1051
}
