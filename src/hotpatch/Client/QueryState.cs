namespace GameShell.HotPatch;

/// <summary>Outcome of a query as the service states it; code 0 means success. Each client's <c>State</c>.</summary>
[Serializable]
public abstract class QueryState
{
#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>0 for success; anything else is the service's error code.</summary>
    public int code;

    /// <summary>The service's message.</summary>
    public string msg = string.Empty;
#pragma warning restore CA1051
}
