using System.Globalization;

namespace GameShell.Launcher;

// The keys the launcher shows, the culture its numbers are written in, and formatting that never throws.
public sealed partial class InnerLocalizationManager
{
    /// <summary>Every key the launcher and its scenes look up; a table lacking one is reported when loaded.</summary>
    public static readonly IReadOnlyList<string> LauncherKeys =
    [
        "CHECKRESOURCEUPDATE", "DELETEFILES", "DOWNLAODASSETFORMAT", "WAITINGASSETUNZIPOVER", "ASSETUPDATEOVER",
        "CHECKFILECORRECTNESS", "GAMEASSETINITIALZING", "COPYSUCCESS", "NOAVAILABLENET", "HOTUPDATECONFIGDOWNLOADFAILHINT",
        "DISKSPACENOTENOUGH", "DOWNLOADZIPFAILEDHINT", "FILEBROKENHINT", "RETRY", "CONFIRM", "QUIT",
        "MOBILENETWORKHINT", "MOBILENETWORKCONFIRM", "MOBILENETWORKCANCEL", "COPY", "SPLASHTAGLINE",
    ];

    /// <summary>The culture of each language: how its numbers are written ("2,95" in German, "2.95" in English).</summary>
    public static readonly IReadOnlyDictionary<Language, string> CultureNames = new Dictionary<Language, string>
    {
        [Language.SimplifiedChinese] = "zh-CN",
        [Language.TraditionalChinese] = "zh-TW",
        [Language.English] = "en-US",
        [Language.Japanese] = "ja-JP",
        [Language.Korean] = "ko-KR",
        [Language.Indonesian] = "id-ID",
        [Language.Vietnamese] = "vi-VN",
        [Language.German] = "de-DE",
        [Language.Russian] = "ru-RU",
        [Language.Spanish] = "es-ES",
        [Language.French] = "fr-FR",
        [Language.Portuguese] = "pt-BR",
        [Language.Thai] = "th-TH",
    };

    /// <summary>The culture of <see cref="CurrentLanguage"/>; the invariant culture where the system has no such culture.</summary>
    public CultureInfo Culture
    {
        get
        {
            try
            {
                return CultureInfo.GetCultureInfo(CultureNames[CurrentLanguage]);
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>A number of megabytes with two decimals, written as the language writes numbers.</summary>
    public string Megabytes(double megabytes) => megabytes.ToString("0.00", Culture);

    /// <summary>
    /// <paramref name="format"/> with <paramref name="args"/> in the language's culture. A format the arguments do not
    /// fit (a wrong placeholder, a stray brace) is logged as a warning naming <paramref name="key"/> and shown as it is,
    /// so the player still reads the text.
    /// </summary>
    public string FormatText(string key, string format, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(Culture, format, args);
        }
        catch (FormatException ex)
        {
            _engine.Log.Warning("[InnerLocalizationManager] text \"" + key + "\" of table " + AllLocalizationFileNames[CurrentLanguage] + " does not fit its "
                + args.Length + " argument(s), shown unformatted: " + ex.Message);
            return format;
        }
    }

    // Lookups of a missing key answer "Not found" silently (as always); the table is reported once instead.
    private void ReportMissingKeys(string table)
    {
        var missing = LauncherKeys.Where(k => !allLocalizationPairs.ContainsKey(k)).ToList();
        if (missing.Count > 0)
        {
            _engine.Log.Warning("[InnerLocalizationManager] text table " + table + " lacks " + string.Join(", ", missing) + "; they show \"" + NotFound + "\".");
        }
    }
}
