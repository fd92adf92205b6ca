namespace GameShell.ReleaseConsole.Auth;

/// <summary>A logged-in session: whose token opened it, its anti-forgery token, and its times.</summary>
/// <param name="Name">The token's name, recorded in the audit log.</param>
/// <param name="AntiForgery">The token every state-changing form of this session carries.</param>
/// <param name="Created">When the login happened.</param>
public sealed record ConsoleSession(string Name, string AntiForgery, DateTimeOffset Created)
{
    /// <summary>The last request seen, for the idle limit.</summary>
    public DateTimeOffset LastSeen { get; set; } = Created;
}
