using Bramble;

namespace GameShell.Launcher;

/// <summary>
/// Base URLs of the content hosts (an HTTPS origin followed by "/App") of the calling thread's engine. Settings
/// of the deployment, set by the app once per engine at start; nothing in the shell reads them.
/// </summary>
public static class InitConfig
{
    private static readonly ContentBaseUrls Defaults = new();

#pragma warning disable CA1707 // The content hosts' required names.
    /// <summary>First content host, home market.</summary>
    public static string BaseUrld_Domain => Current.Domain;

    /// <summary>Second content host, home market.</summary>
    public static string BaseUrld_Domain2 => Current.Domain2;

    /// <summary>First content host, overseas editions.</summary>
    public static string BaseUrld_OverSea => Current.OverSea;

    /// <summary>Second content host, overseas editions.</summary>
    public static string BaseUrld_OverSea2 => Current.OverSea2;
#pragma warning restore CA1707

    private static ContentBaseUrls Current => Engine.CurrentOrNull?.GetService<ContentBaseUrls>() ?? Defaults;

    /// <summary>Sets <paramref name="engine"/>'s content host base URLs; once per engine, at start-up.</summary>
    /// <exception cref="InvalidOperationException">The engine's base URLs were already set.</exception>
    public static void Configure(Engine engine, ContentBaseUrls urls)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(urls);
        if (engine.GetService<ContentBaseUrls>() is not null)
        {
            throw new InvalidOperationException("The content host base URLs of this engine are already set; they are set once, at start-up.");
        }

        engine.SetService(urls);
    }
}
