namespace GameShell.PatchServer.Protocol;

/// <summary>Non-zero <see cref="State.code"/> values the service answers with.</summary>
public static class ServiceCodes
{
    /// <summary>Success.</summary>
    public const int Ok = 0;

    /// <summary>The body is not a query object (not JSON, wrong value kinds, too large).</summary>
    public const int MalformedRequest = 1001;

    /// <summary>No channel of the release index has the query's "gameId".</summary>
    public const int UnknownChannel = 1002;

    /// <summary>The channel names a release whose record is missing or unreadable on the server.</summary>
    public const int ReleaseUnavailable = 1003;
}
