namespace GameShell.HotPatch;

/// <summary>How one exchange with the service ended, before it is turned into a client's own records.</summary>
internal sealed record QueryOutcome(bool HttpFailure, ResponseKind Kind, int Code, string Msg, string Content, string GameVersion, string Body)
{
    public static QueryOutcome Http(int status, string error) => new(true, ResponseKind.Unreadable, status, error, string.Empty, string.Empty, string.Empty);
}
