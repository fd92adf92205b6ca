namespace GameShell.Launcher;

/// <summary>
/// Base URLs of the content hosts (an HTTPS origin followed by "/App"). Settings of the deployment,
/// assigned by the app at start; nothing in the shell reads them.
/// </summary>
public static class InitConfig
{
    /// <summary>First content host, home market.</summary>
    public static string BaseUrld_Domain = "https://content-a.gameshell.invalid/App";

    /// <summary>Second content host, home market.</summary>
    public static string BaseUrld_Domain2 = "https://content-b.gameshell.invalid/App";

    /// <summary>First content host, overseas editions.</summary>
    public static string BaseUrld_OverSea = "https://content-a-oversea.gameshell.invalid/App";

    /// <summary>Second content host, overseas editions.</summary>
    public static string BaseUrld_OverSea2 = "https://content-b-oversea.gameshell.invalid/App";
}
