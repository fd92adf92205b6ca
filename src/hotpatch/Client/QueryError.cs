namespace GameShell.HotPatch;

/// <summary>What a failed query delivers; each client's <c>ApiError</c> is this record in its own namespace.</summary>
/// <typeparam name="TSelf">The client's own error record.</typeparam>
/// <typeparam name="TState">The client's own outcome record.</typeparam>
#pragma warning disable CA1708 // The factory HttpError and the field httpError are both the record's required names.
[Serializable]
public abstract class QueryError<TSelf, TState>
#pragma warning restore CA1708
    where TSelf : QueryError<TSelf, TState>, new()
    where TState : QueryState
{
    /// <summary>The text that precedes the body of a response that could not be read.</summary>
    public const string JsonFormatPrefix = "json could nbt match to object";

#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>True for an HTTP or network error (time-out included).</summary>
    public bool httpError;

    /// <summary>HTTP status (0 without a response), the service's code, or -1 for an unreadable response.</summary>
    public int code = -1;

    /// <summary>The platform's error text, the service's message, or the prefix followed by the body.</summary>
    public string msg = string.Empty;
#pragma warning restore CA1051

#pragma warning disable CA1000 // The error record's factories keep their names and stay static.
    /// <summary>An HTTP or network failure.</summary>
    public static TSelf HttpError(int c, string m) => new() { httpError = true, code = c, msg = m ?? string.Empty };

    /// <summary>A response body that is not the expected JSON object.</summary>
    public static TSelf JsonFormatError(string jsonStr) => new() { httpError = false, code = -1, msg = JsonFormatPrefix + jsonStr };

    /// <summary>A service error reported in the response's state.</summary>
    public static TSelf ReturnError(TState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return new() { httpError = false, code = state.code, msg = state.msg ?? string.Empty };
    }
#pragma warning restore CA1000

    /// <inheritdoc/>
    public override string ToString() => "ApiError{httpError=" + httpError + ", code=" + code + ", msg=" + msg + "}";
}
