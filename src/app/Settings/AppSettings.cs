using System.Globalization;
using System.Text.Json;

namespace GameShell.App.Settings;

/// <summary>
/// The app's settings: the file shipped in the app package, then a file given with --settings, then
/// GAMESHELL_ environment variables, each layer overriding the one before. Values are checked against the
/// known keys; an unknown key or a bad value is an error naming the file (or variable) and the key.
/// </summary>
public sealed class AppSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Every known key.</summary>
    public static IReadOnlyList<SettingDefinition> Known { get; } = SettingCatalog.All;

    /// <summary>Reads one settings file (a JSON object of keys to texts, numbers or booleans) over the current values.</summary>
    /// <exception cref="SettingsException">The file is unreadable, not such an object, or has an unknown key or a bad value.</exception>
    public void LoadJson(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SettingsException(source + ": not valid JSON (" + ex.Message + ")", ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException(source + ": the settings must be one JSON object of keys and values.");
            }

            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Array => string.Join(",", member.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText())),
                    _ => throw new SettingsException(source + ": key '" + member.Name + "' has a value of the wrong kind (" + member.Value.ValueKind + ")."),
                };
                Set(member.Name, text, source);
            }
        }
    }

    /// <summary>Reads the GAMESHELL_ variables of known keys from <paramref name="environment"/>.</summary>
    /// <exception cref="SettingsException">A variable holds a bad value.</exception>
    public void LoadEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var def in Known)
        {
            if (environment.TryGetValue(def.EnvironmentName, out var value) && value is not null)
            {
                Set(def.Key, value, "environment variable " + def.EnvironmentName);
            }
        }
    }

    /// <summary>Sets one value after checking it.</summary>
    /// <exception cref="SettingsException">Unknown key or bad value; the message names <paramref name="source"/>.</exception>
    public void Set(string key, string value, string source)
    {
        var def = Known.FirstOrDefault(d => d.Key == key)
            ?? throw new SettingsException(source + ": unknown settings key '" + key + "'.");
        var problem = Check(def, value);
        if (problem is not null)
        {
            throw new SettingsException(source + ": key '" + key + "' " + problem);
        }

        _values[key] = value;
    }

    /// <summary>The value of <paramref name="key"/>, or <paramref name="fallback"/> when unset.</summary>
    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Whether the key has a value.</summary>
    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The value as a whole number, or <paramref name="fallback"/>.</summary>
    public long GetCount(string key, long fallback) => _values.TryGetValue(key, out var v) ? long.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>The value as a flag, or <paramref name="fallback"/>.</summary>
    public bool GetFlag(string key, bool fallback) => _values.TryGetValue(key, out var v) ? v == "true" : fallback;

    /// <summary>The value as a list of texts (empty entries dropped).</summary>
    public IReadOnlyList<string> GetList(string key) => _values.TryGetValue(key, out var v)
        ? v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        : [];

    /// <summary>The settings as "key = value" lines, secrets shown as "(set)".</summary>
    public IEnumerable<string> Describe() => Known.Where(d => Has(d.Key)).Select(d => d.Key + " = " + (d.Secret ? "(set)" : Get(d.Key)));

    /// <summary>The value as the studio's public keys (empty when unset).</summary>
    public IReadOnlyList<GameShell.HotPatch.Statements.StatementKey> GetKeys(string key) =>
        GetList(key).Select(GameShell.HotPatch.Statements.StatementKey.Parse).ToList();

    // Names the bad key by its place and its first characters (public keys are no secret).
    private static string? KeyListProblem(string value)
    {
        var keys = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < keys.Length; i++)
        {
            try
            {
                GameShell.HotPatch.Statements.StatementKey.Parse(keys[i]);
            }
            catch (FormatException ex)
            {
                var shown = keys[i].Length > 24 ? keys[i][..24] + "…" : keys[i];
                return "holds key " + (i + 1).ToString(CultureInfo.InvariantCulture) + " '" + shown + "', which is not usable: " + ex.Message + ".";
            }
        }

        return null;
    }

    private static string? Check(SettingDefinition def, string value) => def.Kind switch
    {
        SettingKind.Url when !(Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            => "must be an absolute http or https URL, not '" + value + "'.",
        SettingKind.Count when !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            => "must be a whole number of zero or more, not '" + value + "'.",
        SettingKind.Flag when value is not ("true" or "false")
            => "must be true or false, not '" + value + "'.",
        SettingKind.KeyList => KeyListProblem(value),
        _ => null,
    };
}
