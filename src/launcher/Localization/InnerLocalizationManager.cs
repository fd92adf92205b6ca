using System.Collections.Frozen;
using System.Text.Json;
using Bramble;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's own texts: chooses the language once (stored choice, else the system language), remembers
/// it in the preferences store, loads that language's built-in table and answers lookups by key.
/// Main thread; created by the launcher's component.
/// </summary>
public sealed partial class InnerLocalizationManager
{
#pragma warning disable CA1707 // A required name.
    /// <summary>Preferences store key of the stored choice, a 32-bit integer holding a <see cref="Language"/>.</summary>
    public const string LANGUAGE_KEY = "language";
#pragma warning restore CA1707

    /// <summary>The text of a key that the loaded table lacks.</summary>
    public const string NotFound = "Not found";

#pragma warning disable CA1707 // A required name.
    /// <summary>Languages that are shown in English even when chosen, in this order.</summary>
    public static readonly IReadOnlyList<Language> unlockLan_Oversea =
        [Language.English, Language.TraditionalChinese, Language.Japanese, Language.Korean, Language.Thai];
#pragma warning restore CA1707

    /// <summary>Table file code of every language.</summary>
    public static readonly IReadOnlyDictionary<Language, string> AllLocalizationFileNames = new Dictionary<Language, string>
    {
        [Language.SimplifiedChinese] = "CN",
        [Language.TraditionalChinese] = "TCN",
        [Language.English] = "EN",
        [Language.Japanese] = "JP",
        [Language.Korean] = "KR",
        [Language.Indonesian] = "IN",
        [Language.Vietnamese] = "VN",
        [Language.German] = "DE",
        [Language.Russian] = "RU",
        [Language.Spanish] = "ES",
        [Language.French] = "FR",
        [Language.Portuguese] = "PT",
        [Language.Thai] = "TH",
    }.ToFrozenDictionary();

    private readonly Engine _engine;
    private readonly bool _readOnly;

    /// <summary>Chooses the language and loads its table, on the current engine.</summary>
    public InnerLocalizationManager()
    {
        _engine = Engine.Current;
        CurrentLanguage = GetLanguage();
        LoadLocalizationData();
    }

    // For labels outside the launcher's component: the same choice, but nothing is stored or logged about it.
    private InnerLocalizationManager(Engine engine)
    {
        _engine = engine;
        _readOnly = true;
        CurrentLanguage = GetLanguage();
        LoadLocalizationData();
    }

    /// <summary>
    /// The texts of the language the launcher would choose on <paramref name="engine"/>, for labels of other scenes
    /// (the splash); unlike the constructor it stores no choice and writes no choice line.
    /// </summary>
    public static InnerLocalizationManager ReadOnly(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new InnerLocalizationManager(engine);
    }

    /// <summary>The launcher's languages; the numbers are the stored values.</summary>
    public enum Language
    {
        /// <summary>Table "CN".</summary>
        SimplifiedChinese = 0,

        /// <summary>Table "TCN".</summary>
        TraditionalChinese = 1,

        /// <summary>Table "EN".</summary>
        English = 2,

        /// <summary>Table "JP".</summary>
        Japanese = 3,

        /// <summary>Table "KR".</summary>
        Korean = 4,

        /// <summary>Table "IN".</summary>
        Indonesian = 5,

        /// <summary>Table "VN".</summary>
        Vietnamese = 6,

        /// <summary>Table "DE".</summary>
        German = 7,

        /// <summary>Table "RU".</summary>
        Russian = 8,

        /// <summary>Table "ES".</summary>
        Spanish = 9,

        /// <summary>Table "FR".</summary>
        French = 10,

        /// <summary>Table "PT".</summary>
        Portuguese = 11,

        /// <summary>Table "TH".</summary>
        Thai = 12,
    }

    /// <summary>The language in use.</summary>
    public Language CurrentLanguage { get; set; }

    /// <summary>The loaded table: text by key.</summary>
#pragma warning disable CA1002, CA2227 // the launcher's table is a plain map
    public Dictionary<string, string> allLocalizationPairs { get; set; } = new(StringComparer.Ordinal);
#pragma warning restore CA1002, CA2227

    /// <summary>The text of <paramref name="key"/> in the loaded table, or "Not found".</summary>
    public string GetLocalization(string key)
        => key is not null && allLocalizationPairs.TryGetValue(key, out var text) ? text : NotFound;

    /// <summary>
    /// The stored choice, else the system language's entry (English without one); a choice among
    /// <see cref="unlockLan_Oversea"/> other than Simplified Chinese is shown as English. A choice that was
    /// not stored is stored now. A stored number that names no language counts as English and is replaced.
    /// </summary>
    public Language GetLanguage()
    {
        Language language;
        bool stored;
        if (HasLanguage())
        {
            var value = ReadStoredValue();
            stored = Enum.IsDefined((Language)value);
            if (stored)
            {
                language = (Language)value;
            }
            else
            {
                if (!_readOnly)
                {
                    _engine.Log.Warning("[InnerLocalizationManager] stored language " + value + " names no language; using English.");
                }
                language = Language.English;
            }
        }
        else
        {
            language = SystemLanguageEntry() ?? Language.English;
            stored = false;
        }

        if (language != Language.SimplifiedChinese && unlockLan_Oversea.Contains(language))
        {
            language = Language.English;
        }

        if (_readOnly)
        {
            return language;
        }

        if (!stored)
        {
            SetLanguage(language);
        }

        _engine.Log.Info("No Language_KEY, set to dafault value: " + language);
        return language;
    }

    /// <summary>Loads the table of <see cref="CurrentLanguage"/>; a later duplicate key wins.</summary>
    public void LoadLocalizationData()
    {
        var name = "TextAsset/" + AllLocalizationFileNames[CurrentLanguage];
        var data = new LocalizationData();
        var text = LoadTableText(name);
        if (text is null)
        {
            // Every lookup then shows "Not found"; the launcher still runs.
            _engine.Log.Error("[InnerLocalizationManager] text table " + name + " is missing.");
        }
        else
        {
            try
            {
                data = LocalizationData.FromJson(text);
            }
            catch (JsonException ex)
            {
                _engine.Log.Error("[InnerLocalizationManager] text table " + name + " cannot be read: " + ex.Message);
            }
        }

        var pairs = new Dictionary<string, string>(data.items.Count, StringComparer.Ordinal);
        foreach (var item in data.items)
        {
            pairs[item.key] = item.value;
        }

        allLocalizationPairs = pairs;
        if (text is not null)
        {
            ReportMissingKeys(name);
        }
    }
}
