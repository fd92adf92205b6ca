/*
 * Checks which language InnerLocalizationManager settles on, what it stores and which texts it
 * returns. Each test prepares a LauncherStage (system language, stored preference or an extra text
 * folder), creates the manager, and compares its language, the "language" preference, a looked-up
 * text or the log. The stage has to come first, because the manager receives no argument and still
 * works on that stage's preferences, texts and log. Expected translations are read through
 * TableText from the engine's own sources, so rewording a table leaves those checks intact.
 */
using Bramble.Platform;
using Lang = GameShell.Launcher.InnerLocalizationManager.Language;

namespace GameShell.Launcher.Tests.Localization;

public class InnerLocalizationManagerTests
{
    private static InnerLocalizationManager Create(LauncherStage stage) => new();

    /// <summary>
    /// Each row holds the system language, the language expected and its table code. Chinese
    /// without a script counts as simplified (CN), while ChineseTraditional gets English. Japanese
    /// and Thai also end in English, although JP and TH tables are built in.
    /// </summary>
    public static TheoryData<SystemLanguage, Lang, string> FirstStarts => new()
    {
        { SystemLanguage.German, Lang.German, "DE" },
        { SystemLanguage.Japanese, Lang.English, "EN" },
        { SystemLanguage.Italian, Lang.English, "EN" },
        { SystemLanguage.Unknown, Lang.English, "EN" },
        { SystemLanguage.Chinese, Lang.SimplifiedChinese, "CN" },
        { SystemLanguage.ChineseSimplified, Lang.SimplifiedChinese, "CN" },
        { SystemLanguage.ChineseTraditional, Lang.English, "EN" },
        { SystemLanguage.Thai, Lang.English, "EN" },
        { SystemLanguage.Vietnamese, Lang.Vietnamese, "VN" },
        { SystemLanguage.Indonesian, Lang.Indonesian, "IN" },
    };

    [Theory]
    [MemberData(nameof(FirstStarts))]
    public void First_start_chooses_from_the_system_language_and_stores_the_choice(SystemLanguage system, Lang expected, string table)
    {
        using var stage = new LauncherStage(system);

        var m = Create(stage);

        Assert.Equal(expected, m.CurrentLanguage);
        Assert.True(stage.Host.Engine.Prefs.HasKey("language"));
        Assert.Equal((int)expected, stage.Host.Engine.Prefs.GetInt("language", -1));
        // No unsaved changes means the manager has also saved the preferences, so the choice
        // survives a restart.
        Assert.False(stage.Host.Engine.Prefs.HasUnsavedChanges);
        Assert.Equal(TableText(stage, table, "RETRY"), m.GetLocalization("RETRY"));
        // The message is matched letter for letter, so it and this line must change together.
        Assert.Contains("No Language_KEY, set to dafault value: " + expected, stage.Log);
    }

    [Theory]
    [InlineData(1, SystemLanguage.German, Lang.English, "EN")] // Traditional Chinese is shown in English ...
    [InlineData(0, SystemLanguage.English, Lang.SimplifiedChinese, "CN")]
    [InlineData(9, SystemLanguage.English, Lang.Spanish, "ES")]
    [InlineData(12, SystemLanguage.Thai, Lang.English, "EN")]
    public void Stored_choice_wins_over_the_system_language_and_stays_as_stored(int stored, SystemLanguage system, Lang expected, string table)
    {
        // The number is put in while the stage is built, before the manager reads it.
        using var stage = new LauncherStage(system, p => p.SetInt("language", stored));

        var m = Create(stage);

        Assert.Equal(expected, m.CurrentLanguage);
        Assert.Equal(stored, stage.Host.Engine.Prefs.GetInt("language", -1)); // ... and the stored 1 stays 1.
        Assert.Equal(TableText(stage, table, "QUIT"), m.GetLocalization("QUIT"));
        Assert.Contains("No Language_KEY, set to dafault value: " + expected, stage.Log);
    }

    /// <summary>
    /// The values -1 and 13 lie just outside the numbers 0 to 12. The system is German here, so an
    /// English result shows that a bad number does not lead to a fresh choice from the system
    /// language.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Stored_number_that_names_no_language_means_English_and_is_replaced(int stored)
    {
        using var stage = new LauncherStage(SystemLanguage.German, p => p.SetInt("language", stored));

        var m = Create(stage);

        Assert.Equal(Lang.English, m.CurrentLanguage);
        Assert.Equal((int)Lang.English, stage.Host.Engine.Prefs.GetInt("language", -1));
        Assert.Equal("Retry", m.GetLocalization("RETRY"));
    }

    [Fact]
    public void Stored_text_in_place_of_a_number_means_English()
    {
        using var stage = new LauncherStage(SystemLanguage.Russian, p => p.SetString("language", "klingon"));

        var m = Create(stage);

        Assert.Equal(Lang.English, m.CurrentLanguage);
        Assert.Equal((int)Lang.English, stage.Host.Engine.Prefs.GetInt("language", -1));
    }

    [Fact]
    public void Missing_key_reads_Not_found_and_logs_nothing()
    {
        using var stage = new LauncherStage();
        var m = Create(stage);
        // Counted after construction, because creating the manager writes log lines of its own.
        var lines = stage.Log.Count;

        Assert.Equal("Not found", m.GetLocalization("NO_SUCH_KEY"));
        Assert.Equal("Not found", m.GetLocalization(string.Empty));
        Assert.Equal(lines, stage.Log.Count);
    }

    [Fact]
    public void Later_duplicate_key_of_a_table_wins_and_a_missing_table_leaves_every_key_not_found()
    {
        using var stage = new LauncherStage();
        var folder = Path.Combine(stage.PersistentPath, "texts");
        Directory.CreateDirectory(Path.Combine(folder, "TextAsset"));
        File.WriteAllText(Path.Combine(folder, "TextAsset", "EN.json"), "{\"items\":[{\"key\":\"A\",\"value\":\"1\"},{\"key\":\"A\",\"value\":\"2\"}]}");
        // Index 0 puts the folder ahead of the built-in texts, so TextAsset/EN is now read from
        // the file above, where the second "A" replaces "1" with "2".
        stage.Host.Engine.Texts.Sources.Insert(0, new FolderTextSource(folder));
        var m = Create(stage);

        Assert.Equal("2", m.GetLocalization("A"));

        // A number in place of the item list makes the table unreadable. The reload must then drop
        // the old "A" and must not fall back to the built-in table, which is why RETRY is missing
        // too.
        File.WriteAllText(Path.Combine(folder, "TextAsset", "EN.json"), "{\"items\":7}");
        m.LoadLocalizationData();
        Assert.Equal("Not found", m.GetLocalization("A"));
        Assert.Equal("Not found", m.GetLocalization("RETRY"));
        Assert.Contains(stage.Log, l => l.StartsWith("[InnerLocalizationManager] text table TextAsset/EN cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void System_language_table_has_fourteen_entries()
    {
        // Fixed counts and a fixed order: a new language has to be entered here as well as in the
        // manager's maps.
        Assert.Equal(14, InnerLocalizationManager.SystemLanguageToLanguge.Count);
        Assert.Equal(
            [Lang.English, Lang.TraditionalChinese, Lang.Japanese, Lang.Korean, Lang.Thai],
            InnerLocalizationManager.unlockLan_Oversea);
        Assert.Equal(13, InnerLocalizationManager.AllLocalizationFileNames.Count);
    }

    /// <summary>
    /// Single throws when the key is absent or doubled, so a broken table fails the test here
    /// instead of yielding a wrong expected text.
    /// </summary>
    private static string TableText(LauncherStage stage, string code, string key)
        => LocalizationData.FromJson(stage.Host.Engine.Texts.Load("TextAsset/" + code)!).items.Single(i => i.key == key).value;
}
