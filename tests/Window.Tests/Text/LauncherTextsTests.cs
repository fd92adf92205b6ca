/*
 * Runs the launcher's JSON text files through font choice and rasterizing, without opening a
 * window. Each row sets the language, reads one file with ReadTexts, checks every grapheme's face
 * and renders each text that is not blank. Font warnings collect in the in-memory log sink, which
 * is examined once the whole file has been processed. xunit builds a new instance per row, so
 * fonts and log messages are not carried from one language to the next.
 */
using System.Globalization;
using System.Text.Json;
using Bramble.Logging;
using Bramble.Ui;
using Bramble.Window.Text;

namespace GameShell.Window.Tests.Text;

/// <summary>The launcher's own texts in every language: each grapheme has a face with all its codepoints, and every text draws ink.</summary>
public sealed class LauncherTextsTests : IDisposable
{
    private readonly MemoryLogSink _memory = new();
    private readonly FontLibrary _fonts;
    private readonly TextRasterizer _text;

    public LauncherTextsTests()
    {
        var log = new Logger();
        // The sink is attached before the font library exists, so messages logged while it is
        // being built are kept as well.
        log.AddSink(_memory);
        _fonts = new FontLibrary(log);
        _text = new TextRasterizer(_fonts);
    }

    public static TheoryData<string, string> Files => new()
    {
        { "CN", "zh-Hans" }, { "TCN", "zh-Hant" }, { "EN", "en" }, { "JP", "ja" }, { "KR", "ko" }, { "IN", "id" }, { "VN", "vi" },
        { "DE", "de" }, { "RU", "ru" }, { "ES", "es" }, { "FR", "fr" }, { "PT", "pt" }, { "TH", "th" },
    };

    public void Dispose()
    {
        // The rasterizer goes first because it was built on the font library.
        _text.Dispose();
        _fonts.Dispose();
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_launcher_text_has_its_glyphs_and_draws(string file, string language)
    {
        _fonts.Language = language;
        var texts = ReadTexts(file);
        Assert.NotEmpty(texts);
        foreach (var (key, value) in texts)
        {
            var e = StringInfo.GetTextElementEnumerator(value);
            while (e.MoveNext())
            {
                var cluster = e.GetTextElement();
                // Line breaks and other control characters have no glyph to look for. The first
                // char is enough, as "\r\n" forms a single text element.
                if (char.IsControl(cluster, 0))
                {
                    continue;
                }

                var face = _fonts.FaceFor(cluster);
                for (var i = 0; i < cluster.Length; i += char.IsSurrogatePair(cluster, i) ? 2 : 1)
                {
                    var cp = char.ConvertToUtf32(cluster, i);
                    Assert.True(face.Covers(cp), file + "/" + key + ": " + face.Name + " lacks U+" + cp.ToString("X4", CultureInfo.InvariantCulture));
                }
            }

            // Blank texts are legal but have no ink, so only their faces are checked.
            if (value.Trim().Length > 0)
            {
                var raster = _text.Render(value, 28, 600, TextAlignment.UpperLeft);
                Assert.NotNull(raster);
                Assert.True(raster!.Pixels.Count(b => b > 128) > 20, file + "/" + key + " drew no ink");
            }
        }

        // Catches a fallback that the font library only logs, including one first met while
        // rendering.
        Assert.DoesNotContain(_memory.Messages, m => m.Contains("no installed font covers", StringComparison.Ordinal));
    }

    private static List<(string Key, string Value)> ReadTexts(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder towards the root until a folder contains
        // src/launcher/TextAsset; above the root Parent is null, which ends the loop and fails the
        // assertion below.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "launcher", "TextAsset")))
        {
            dir = dir.Parent;
        }

        Assert.True(dir is not null, "the launcher's text folder was not found above " + AppContext.BaseDirectory);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "src", "launcher", "TextAsset", file + ".json")));
        // The list is filled before the JSON document is disposed on return. A null value becomes
        // an empty string, while a missing "key" or "value" property throws.
        return [.. doc.RootElement.GetProperty("items").EnumerateArray().Select(i => (i.GetProperty("key").GetString()!, i.GetProperty("value").GetString() ?? string.Empty))];
    }
}
