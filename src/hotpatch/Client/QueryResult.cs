namespace GameShell.HotPatch;

/// <summary>The response body: the outcome and, on success, the payload. Each client's <c>HotPatchApiResult</c>.</summary>
/// <typeparam name="TState">The client's own outcome record.</typeparam>
/// <typeparam name="TResp">The client's own payload record.</typeparam>
[Serializable]
public abstract class QueryResult<TState, TResp>
    where TState : QueryState, new()
    where TResp : QueryPayload, new()
{
#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>The outcome.</summary>
    public TState state = new();

    /// <summary>The payload, read only when the outcome is success.</summary>
    public TResp data = new();
#pragma warning restore CA1051
}
