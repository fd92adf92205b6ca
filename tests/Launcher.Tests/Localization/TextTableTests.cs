/*
 * Checks the thirteen language tables themselves, without an engine or a manager. Table reads one
 * from the resources embedded in the launcher assembly and parses it with
 * LocalizationData.FromJson; the tests then compare keys, placeholders and wording across the
 * codes in CodeList. Two further tests cover the file copies beside the assembly and what the JSON
 * reader accepts.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace GameShell.Launcher.Tests.Localization;

public partial class TextTableTests
{
    /// <summary>
    /// The full set of keys, spelled as in the tables. A key added to or removed from a table must
    /// be changed here and in the other tables too, since the comparison allows neither extra nor
    /// missing keys.
    /// </summary>
    private static readonly string[] Keys =
    [
        "CHECKRESOURCEUPDATE", "DELETEFILES", "DOWNLAODASSETFORMAT", "WAITINGASSETUNZIPOVER", "ASSETUPDATEOVER",
        "CHECKFILECORRECTNESS", "GAMEASSETINITIALZING", "COPYSUCCESS", "NOAVAILABLENET",
        "HOTUPDATECONFIGDOWNLOADFAILHINT", "DISKSPACENOTENOUGH", "DOWNLOADZIPFAILEDHINT", "FILEBROKENHINT",
        "RETRY", "CONFIRM", "QUIT", "MOBILENETWORKHINT", "MOBILENETWORKCONFIRM", "MOBILENETWORKCANCEL", "COPY", "SPLASHTAGLINE", "STORAGEUNUSABLE", "UPDATECANNOTINSTALL",
    ];

    private static readonly string[] CodeList = ["CN", "TCN", "EN", "JP", "KR", "IN", "VN", "DE", "RU", "ES", "FR", "PT", "TH"];

    public static TheoryData<string> Codes => new(CodeList);

    private static LocalizationData Table(string code)
    {
        // The embedded name has no extension, as in TextAsset/EN, while the copy on disk is
        // EN.json. An unknown name gives a null stream, turned here into an error that names the
        // table.
        using var stream = typeof(LocalizationData).Assembly.GetManifestResourceStream("TextAsset/" + code)
            ?? throw new InvalidOperationException("no built-in table TextAsset/" + code);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return LocalizationData.FromJson(reader.ReadToEnd());
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_table_has_every_key_once_with_a_real_text(string code)
    {
        var table = Table(code);

        // Sorting both sides makes the order in the file irrelevant but keeps duplicates, so a key
        // entered twice fails as surely as a missing one.
        Assert.Equal(Keys.Order(), table.items.Select(i => i.key).Order());
        Assert.All(table.items, i => Assert.False(string.IsNullOrWhiteSpace(i.value), code + " " + i.key + " is empty"));
        Assert.False(string.IsNullOrEmpty(table.FontName));
        Assert.True(table.FontSizeRate > 0);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Download_text_keeps_the_four_placeholders_and_other_texts_have_none(string code)
    {
        var table = Table(code);

        foreach (var item in table.items)
        {
            // Sorted because a translation may need the values in another order. Duplicates stay
            // in the list, so a text using {0} twice fails.
            var holes = Placeholder().Matches(item.value).Select(m => m.Value).Order().ToList();
            if (item.key == "DOWNLAODASSETFORMAT")
            {
                Assert.Equal(["{0}", "{1}", "{2}", "{3}"], holes);
                // Filling in sample values also proves that the text is a valid format: a stray
                // brace would throw here.
                var formatted = string.Format(System.Globalization.CultureInfo.InvariantCulture, item.value, "AssetBundle.zip", "1.50", "20.00", "0.75");
                Assert.Contains("AssetBundle.zip", formatted, StringComparison.Ordinal);
                Assert.Contains("20.00", formatted, StringComparison.Ordinal);
            }
            else if (item.key == "MOBILENETWORKHINT")
            {
                Assert.Equal(["{0}"], holes);
                Assert.Contains("6.96", string.Format(System.Globalization.CultureInfo.InvariantCulture, item.value, "6.96"), StringComparison.Ordinal);
            }
            else
            {
                Assert.Empty(holes);
                // Catches braces that the pattern does not match, such as "{name}" or "{0:F2}".
                Assert.DoesNotContain('{', item.value);
            }
        }
    }

    [Fact]
    public void Tables_are_translations_not_copies()
    {
        var english = Table("EN").items.ToDictionary(i => i.key, i => i.value);
        foreach (var code in CodeList.Where(c => c != "EN"))
        {
            var table = Table(code).items.ToDictionary(i => i.key, i => i.value);
            // Compares key by key with the English text. One equal text is tolerated, and two fail
            // the table.
            var same = Keys.Count(k => table[k] == english[k]);

            Assert.True(same <= 1, code + " repeats " + same + " English texts");
        }

        // Simplified and traditional Chinese both differ from English, so the loop above cannot
        // tell whether one is a copy of the other; this text settles it.
        Assert.NotEqual(Table("CN").items.Single(i => i.key == "NOAVAILABLENET").value, Table("TCN").items.Single(i => i.key == "NOAVAILABLENET").value);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Tables_are_also_copied_beside_the_assembly(string code)
    {
        var dir = Path.GetDirectoryName(typeof(LocalizationData).Assembly.Location)!;
        var path = Path.Combine(dir, "TextAsset", code + ".json");

        Assert.True(File.Exists(path), path);
        // Parsing the copy and comparing the number of entries ties it to the embedded table,
        // whose keys and texts are checked above.
        Assert.Equal(Table(code).items.Count, LocalizationData.FromJson(File.ReadAllText(path)).items.Count);
    }

    [Fact]
    public void Table_reader_ignores_unknown_keys_and_rejects_wrong_kinds()
    {
        // Unknown members are skipped at both levels: "x" beside the list and "note" inside an
        // item.
        var t = LocalizationData.FromJson("{\"x\":1,\"items\":[{\"key\":\"A\",\"value\":\"a\",\"note\":true}]}");

        Assert.Equal(("A", "a"), (t.items[0].key, t.items[0].value));
        // A table without a font name yields an empty string, not null.
        Assert.Equal(string.Empty, t.FontName);
        // Three wrong kinds, each at another level: an object for the item list, a number for a
        // key, and an array for the whole table.
        Assert.Throws<System.Text.Json.JsonException>(() => LocalizationData.FromJson("{\"items\":{}}"));
        Assert.Throws<System.Text.Json.JsonException>(() => LocalizationData.FromJson("{\"items\":[{\"key\":5}]}"));
        Assert.Throws<System.Text.Json.JsonException>(() => LocalizationData.FromJson("[]"));
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
