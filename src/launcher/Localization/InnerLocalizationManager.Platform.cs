using System.Collections.Frozen;
using Bramble.Platform;

namespace GameShell.Launcher;

// Where the choice and the tables come from: the engine's preferences store, device facts and text resources.
public sealed partial class InnerLocalizationManager
{
    /// <summary>
    /// The platform's system language → the launcher's language: Simplified Chinese and Chinese without a
    /// script, Traditional Chinese, and the eleven other languages of the same name. Other languages are absent.
    /// </summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, Language> SystemLanguageToLanguge = new Dictionary<SystemLanguage, Language>
    {
        [SystemLanguage.ChineseSimplified] = Language.SimplifiedChinese,
        [SystemLanguage.Chinese] = Language.SimplifiedChinese,
        [SystemLanguage.ChineseTraditional] = Language.TraditionalChinese,
        [SystemLanguage.German] = Language.German,
        [SystemLanguage.English] = Language.English,
        [SystemLanguage.Spanish] = Language.Spanish,
        [SystemLanguage.French] = Language.French,
        [SystemLanguage.Indonesian] = Language.Indonesian,
        [SystemLanguage.Japanese] = Language.Japanese,
        [SystemLanguage.Korean] = Language.Korean,
        [SystemLanguage.Portuguese] = Language.Portuguese,
        [SystemLanguage.Russian] = Language.Russian,
        [SystemLanguage.Thai] = Language.Thai,
        [SystemLanguage.Vietnamese] = Language.Vietnamese,
    }.ToFrozenDictionary();

    /// <summary>Whether the preferences store holds "language".</summary>
    public bool HasLanguage() => _engine.Prefs.HasKey(LANGUAGE_KEY);

    /// <summary>Stores <paramref name="language"/> under "language" and saves the store at once.</summary>
    public void SetLanguage(Language language)
    {
        _engine.Prefs.SetInt(LANGUAGE_KEY, (int)language);
        _engine.Prefs.Save();
    }

    private int ReadStoredValue() => _engine.Prefs.GetInt(LANGUAGE_KEY, -1);

    private Language? SystemLanguageEntry()
        => SystemLanguageToLanguge.TryGetValue(_engine.Device.SystemLanguage, out var l) ? l : null;

    private string? LoadTableText(string name) => _engine.Texts.Load(name);
}
