/*
 * Checks how InnerLocalizationManager writes sizes and what it shows when a table entry is missing
 * or its format cannot be filled. The stage's system language picks the table on a first start, so
 * it must exist before the manager. For the faulty entries, EditedTable takes the built-in German
 * table, changes its JSON and passes it to the engine in place of the built-in one.
 */
using System.Text.Json.Nodes;
using Bramble.Platform;

namespace GameShell.Launcher.Tests.Localization;

/// <summary>Numbers in the player's own writing, and tables that lack a key or carry a format that does not fit.</summary>
public class TextFormatTests
{
    [Theory]
    [InlineData(SystemLanguage.German, "2,95")]
    [InlineData(SystemLanguage.French, "2,95")]
    [InlineData(SystemLanguage.Spanish, "2,95")]
    [InlineData(SystemLanguage.Portuguese, "2,95")]
    [InlineData(SystemLanguage.Russian, "2,95")]
    [InlineData(SystemLanguage.Indonesian, "2,95")]
    [InlineData(SystemLanguage.Vietnamese, "2,95")]
    [InlineData(SystemLanguage.English, "2.95")]
    [InlineData(SystemLanguage.ChineseSimplified, "2.95")]
    public void Sizes_keep_two_decimals_with_the_language_s_decimal_mark(SystemLanguage language, string expected)
    {
        using var stage = new LauncherStage(language);

        var texts = new InnerLocalizationManager();

        // The third decimal has to drop out: 2.954 becomes "2,95" in German and "2.95" in English.
        Assert.Equal(expected, texts.Megabytes(2.954));
    }

    [Fact]
    public void A_missing_key_shows_not_found_and_a_format_that_does_not_fit_is_shown_as_it_is_both_with_a_warning()
    {
        using var stage = new LauncherStage(SystemLanguage.German, texts: new EditedTable("TextAsset/DE", items =>
        {
            items.Remove(items.Single(i => (string?)i!["key"] == "RETRY"));
            // The placeholder {7} asks for an eighth argument, but the call below supplies two, so
            // formatting fails and the raw format has to come back.
            items.Single(i => (string?)i!["key"] == "DOWNLAODASSETFORMAT")!["value"] = "{0} {1} {7}";
        }));

        var texts = new InnerLocalizationManager();
        string format = texts.GetLocalization("DOWNLAODASSETFORMAT");
        string shown = texts.FormatText("DOWNLAODASSETFORMAT", format, "AssetBundle.zip", "1,00");

        Assert.Equal(InnerLocalizationManager.NotFound, texts.GetLocalization("RETRY"));
        Assert.Equal("{0} {1} {7}", shown);
        Assert.Contains(stage.Log, l => l.Contains("lacks RETRY", StringComparison.Ordinal));
        Assert.Contains(stage.Log, l => l.Contains("\"DOWNLAODASSETFORMAT\"", StringComparison.Ordinal) && l.Contains("unformatted", StringComparison.Ordinal));
    }

    // One built-in table changed on its way to the engine; every other name falls through to the built-in texts.
    private sealed class EditedTable(string name, Action<JsonArray> edit) : ITextResourceSource
    {
        /// <summary>
        /// Answers for the one edited name; null tells the engine to ask its next source.
        /// </summary>
        public string? TryRead(string resource)
        {
            if (resource != name)
            {
                return null;
            }

            // Reads from a new LauncherTextSource and not through the engine, which would ask this
            // source again. The name must be that of a built-in table, or there is nothing to
            // parse.
            var table = JsonNode.Parse(new LauncherTextSource().TryRead(resource)!)!;
            edit(table["items"]!.AsArray());
            // The edit works on the parsed tree in place, so writing the tree out again carries
            // the change.
            return table.ToJsonString();
        }
    }
}
