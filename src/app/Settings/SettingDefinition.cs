namespace GameShell.App.Settings;

/// <summary>One known setting: its key, kind, whether it is a secret (never shown) and what it is for.</summary>
/// <param name="Key">Dotted key, as in the settings file.</param>
/// <param name="Kind">What values it takes.</param>
/// <param name="Secret">Never logged or printed.</param>
/// <param name="Description">One line for the README and errors.</param>
public sealed record SettingDefinition(string Key, SettingKind Kind, bool Secret, string Description)
{
    /// <summary>The environment variable that overrides the key: GAMESHELL_ + the key upper-cased, dots as underscores.</summary>
    public string EnvironmentName => "GAMESHELL_" + Key.Replace('.', '_').ToUpperInvariant();
}
