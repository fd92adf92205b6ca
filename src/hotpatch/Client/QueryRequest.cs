namespace GameShell.HotPatch;

/// <summary>The request body; its keys are written in this order, compactly. Each client's <c>HotPatchReq</c>.</summary>
[Serializable]
public abstract class QueryRequest
{
#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>Current time in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public int timestamp;

    /// <summary>"android".</summary>
    public string os = string.Empty;

    /// <summary>The edition's channel code.</summary>
    public string gameId = string.Empty;

    /// <summary>The player id.</summary>
    public string puid = string.Empty;

    /// <summary>The app package's version code.</summary>
    public int pnVersion;

    /// <summary>The content version code the caller passed.</summary>
    public int gameVresion;

    /// <summary>The app's distributor.</summary>
    public string distributor = string.Empty;

    /// <summary>The app package identifier.</summary>
    public string pn = string.Empty;
#pragma warning restore CA1051

    /// <summary>The body as compact JSON text; a missing text is written as an empty string.</summary>
    public string ToJson() => HotPatchWire.WriteRequest(timestamp, os, gameId, puid, pnVersion, gameVresion, distributor, pn);
}
