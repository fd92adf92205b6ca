namespace Bramble.Android;

/// <summary>How the login operations answer.</summary>
public sealed class LoginProfile
{
    /// <summary>Whether logins succeed; when false every login answers its failure message with <see cref="Error"/>.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>The error of a failed login.</summary>
    public SdkErrorProfile Error { get; set; } = new() { ErrorDomain = "login", DomainCode = 2001, ClientCode = 2001, ClientMessage = "login failed" };

    /// <summary>The token of a successful login.</summary>
    public AccessTokenProfile Token { get; set; } = new();

    /// <summary>The token of a visitor (tourist) login; null uses <see cref="Token"/>.</summary>
    public AccessTokenProfile? VisitorToken { get; set; }

    /// <summary>Whether a login before a successful start fails (as the real SDK does).</summary>
    public bool RequiresStartup { get; set; } = true;
}
