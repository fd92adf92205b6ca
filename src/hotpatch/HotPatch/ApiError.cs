namespace OrvGameHotPatchNS;

/// <summary>What a failed query delivers.</summary>
[Serializable]
public sealed class ApiError
{
    /// <summary>The text that precedes the body of a response that could not be read.</summary>
    public const string JsonFormatPrefix = "json could nbt match to object";

    /// <summary>True for an HTTP or network error (time-out included).</summary>
    public bool httpError;

    /// <summary>HTTP status (0 without a response), the service's code, or -1 for an unreadable response.</summary>
    public int code = -1;

    /// <summary>The platform's error text, the service's message, or the prefix followed by the body.</summary>
    public string msg = string.Empty;

    /// <summary>An HTTP or network failure.</summary>
    public static ApiError HttpError(int c, string m) => new() { httpError = true, code = c, msg = m ?? string.Empty };

    /// <summary>A response body that is not the expected JSON object.</summary>
    public static ApiError JsonFormatError(string jsonStr) => new() { httpError = false, code = -1, msg = JsonFormatPrefix + jsonStr };

    /// <summary>A service error reported in the response's state.</summary>
    public static ApiError ReturnError(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return new() { httpError = false, code = state.code, msg = state.msg ?? string.Empty };
    }

    /// <inheritdoc/>
    public override string ToString() => "ApiError{httpError=" + httpError + ", code=" + code + ", msg=" + msg + "}";
}
