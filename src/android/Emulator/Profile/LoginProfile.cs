namespace Bramble.Android;

/// <summary>How the login operations answer.</summary>
public sealed class LoginProfile
{
    /// <summary>The kinds of login, by the Java method that starts them.</summary>
    public static readonly IReadOnlyList<string> KindNames =
        ["login", "loginWithDevice", "loginWithWeChat", "loginWithVisitor", "loginWithMobile", "loginWithEmail", "reLoginFlow", "showLoginUI", "autoLoginTouristWithUI"];

    /// <summary>Whether logins succeed; when false every login answers its failure message with <see cref="Error"/>.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>The error of a failed login.</summary>
    public SdkErrorProfile Error { get; set; } = new() { ErrorDomain = "login", DomainCode = 2001, ClientCode = 2001, ClientMessage = "login failed" };

    /// <summary>The token of a successful login.</summary>
    public AccessTokenProfile Token { get; set; } = new();

    /// <summary>The token of a visitor (tourist) login; null uses <see cref="Token"/>.</summary>
    public AccessTokenProfile? VisitorToken { get; set; }

    /// <summary>How many logins (of any kind without its own entry in <see cref="Kinds"/>) fail before one succeeds.</summary>
    public int FailuresBeforeSuccess { get; set; }

    /// <summary>Answers per kind of login, by Java method name ("login", "loginWithDevice", "loginWithVisitor", ...).</summary>
    public Dictionary<string, LoginKindProfile> Kinds { get; set; } = [];

    /// <summary>Whether a login before a successful start fails (as the real SDK does).</summary>
    public bool RequiresStartup { get; set; } = true;
}
