namespace GameShell.Launcher;

/// <summary>Base URLs of the content hosts of one deployment (an HTTPS origin followed by "/App").</summary>
public sealed class ContentBaseUrls
{
    /// <summary>First content host, home market.</summary>
    public string Domain { get; init; } = "https://content-a.gameshell.invalid/App";

    /// <summary>Second content host, home market.</summary>
    public string Domain2 { get; init; } = "https://content-b.gameshell.invalid/App";

    /// <summary>First content host, overseas editions.</summary>
    public string OverSea { get; init; } = "https://content-a-oversea.gameshell.invalid/App";

    /// <summary>Second content host, overseas editions.</summary>
    public string OverSea2 { get; init; } = "https://content-b-oversea.gameshell.invalid/App";
}
