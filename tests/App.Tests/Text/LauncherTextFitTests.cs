/*
 * Checks the launcher's translations by measuring them, without opening a window. For each table
 * the theory reads the key-value pairs, opens the Splash and Loading scenes in headless hosts, and
 * puts each text into the UI text that BoxesOf names for its key. The layout of that text goes to
 * Check, which tests size and overflow and hands each pair of neighbouring lines to
 * ForbiddenBreak. Findings gather in one list that is asserted empty at the end, so a single run
 * reports them together. The font library, rasterizer and layout are fields shared by these steps,
 * and the font language must be set before anything is laid out.
 */
using System.Globalization;
using System.Text.Json;
using Bramble;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window.Text;
using GameShell.App.Tests.Support;
using GameShell.Launcher;

namespace GameShell.App.Tests.Text;

/// <summary>
/// Every key of every launcher table, in the box of the launcher's scenes that shows it, laid out as the window
/// lays it out at its smallest size (half the reference resolution): nothing may be cut, reach outside its box or
/// break a line where the rules of its script forbid it.
/// </summary>
public sealed class LauncherTextFitTests : IDisposable
{
    // The smallest window (360 × 640) shows the 720 × 1280 layout at half size.
    private const float SmallestScale = 0.5f;

    /// <summary>
    /// These three lists route keys to boxes in BoxesOf. A new launcher key must join one of them
    /// or get its own case there, otherwise the test throws.
    /// </summary>
    private static readonly string[] Progress = ["CHECKRESOURCEUPDATE", "DELETEFILES", "DOWNLAODASSETFORMAT", "WAITINGASSETUNZIPOVER", "ASSETUPDATEOVER", "CHECKFILECORRECTNESS", "GAMEASSETINITIALZING"];
    private static readonly string[] Messages = ["NOAVAILABLENET", "HOTUPDATECONFIGDOWNLOADFAILHINT", "DISKSPACENOTENOUGH", "DOWNLOADZIPFAILEDHINT", "FILEBROKENHINT", "STORAGEUNUSABLE", "UPDATECANNOTINSTALL"];
    private static readonly string[] Buttons = ["RETRY", "CONFIRM", "QUIT"];
    /// <summary>
    /// Marks that may not be the last thing on a line; CloseStart holds those that may not be the
    /// first.
    /// </summary>
    private static readonly string[] OpenEnd = ["“", "„", "«", "「", "『", "（", "(", "[", "¿", "¡", "‘"];
    private static readonly string[] CloseStart = ["。", "、", "，", "．", "」", "』", "）", ")", "”", "»", "!", "?", "！", "？", ":", ";", "：", "；", ",", ".", "/", "%"];

    private readonly TempFolder _temp = new();
    private readonly Logger _log = new();
    private readonly MemoryLogSink _warnings = new();
    private readonly FontLibrary _fonts;
    private readonly TextRasterizer _text;
    private readonly UiTextLayout _layout;

    /// <summary>
    /// The sink is attached before the font library receives the logger, so warnings from its
    /// construction onward are kept for the final assertion.
    /// </summary>
    public LauncherTextFitTests()
    {
        _log.AddSink(_warnings);
        _fonts = new FontLibrary(_log);
        _text = new TextRasterizer(_fonts);
        _layout = new UiTextLayout(_text);
    }

    /// <summary>
    /// Each row is the table name, the language given to the fonts, and the culture that formats
    /// the numbers.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "CN", "zh-Hans", "zh-CN" }, { "TCN", "zh-Hant", "zh-TW" }, { "EN", "en", "en-US" }, { "JP", "ja", "ja-JP" }, { "KR", "ko", "ko-KR" },
        { "IN", "id", "id-ID" }, { "VN", "vi", "vi-VN" }, { "DE", "de", "de-DE" }, { "RU", "ru", "ru-RU" }, { "ES", "es", "es-ES" },
        { "FR", "fr", "fr-FR" }, { "PT", "pt", "pt-BR" }, { "TH", "th", "th-TH" },
    };

    public void Dispose()
    {
        _text.Dispose();
        _fonts.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_key_fits_its_box_at_the_smallest_window_and_breaks_only_where_its_script_allows(string table, string language, string culture)
    {
        _fonts.Language = language;
        var texts = ReadTable(table);
        // Only missing keys are caught here. A surplus key in the table is still walked, and
        // BoxesOf throws if it has no box for it.
        Assert.All(InnerLocalizationManager.LauncherKeys, k => Assert.True(texts.ContainsKey(k), table + " lacks " + k));
        var numbers = CultureInfo.GetCultureInfo(culture);
        var problems = new List<string>();
        foreach (var scene in new[] { "Splash", "Loading" })
        {
            // The scene's objects belong to this host, so root is used only until the host is
            // disposed at the end of the iteration.
            using var host = OpenScene(scene, out var root);
            WalkScene(scene, root, texts, numbers, table, problems);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // A second, independent check: a logged "does not fit" warning fails the test even when
        // Check found nothing.
        Assert.DoesNotContain(_warnings.Messages, m => m.Contains("does not fit", StringComparison.Ordinal));
    }

    private void WalkScene(string scene, SceneObject sceneRoot, Dictionary<string, string> texts, CultureInfo numbers, string table, List<string> problems)
    {
        foreach (var (key, value) in texts)
        {
            // Placeholders are filled with sample values already formatted in the table's culture,
            // because the raw pattern would have the wrong width. For de-DE, 1234.56 becomes
            // "1234,56"; the format "0.00" adds no group separator.
            var shown = key switch
            {
                "DOWNLAODASSETFORMAT" => string.Format(numbers, value, "HotUpdateDlls.zip", 2.86.ToString("0.00", numbers), 1234.56.ToString("0.00", numbers), 5.72.ToString("0.00", numbers)),
                "MOBILENETWORKHINT" => string.Format(numbers, value, 1234.56.ToString("0.00", numbers)),
                _ => value,
            };
            foreach (var (inScene, path) in BoxesOf(key))
            {
                if (inScene != scene)
                {
                    continue;
                }

                var root = sceneRoot;
                var target = root.Find(path)?.GetComponent<UiText>() ?? throw new InvalidOperationException("no text at " + path);
                // The scene's own text is put back after measuring, so the next key is laid out in
                // an unchanged scene. The 720 × 1280 area at scale 0.5 equals a 360 × 640 window,
                // and Single throws if the layout holds no entry for the target.
                var before = target.Text;
                target.Text = shown;
                var laid = _layout.LayoutTree(root, new RectF(0, 0, 720, 1280), SmallestScale).Single(l => ReferenceEquals(l.Text, target));
                target.Text = before;
                Check(table + "/" + key + " in " + path, shown, laid, problems);
            }
        }
    }

    /// <summary>
    /// Button keys yield two boxes, so each of those words must fit both the confirm and the cancel
    /// button. As an iterator it throws for an unknown key only when enumerated.
    /// </summary>
    private static IEnumerable<(string Scene, string Path)> BoxesOf(string key)
    {
        if (Progress.Contains(key))
        {
            yield return ("Loading", "LoadingProgress");
        }
        else if (Messages.Contains(key))
        {
            yield return ("Loading", "Hint/Frame/Titletxt");
        }
        else if (Buttons.Contains(key))
        {
            yield return ("Loading", "Hint/Frame/BtnTrans/ConfirmBtn/Text");
            yield return ("Loading", "Hint/Frame/BtnTrans/CancelBtn/Text");
        }
        else
        {
            yield return key switch
            {
                "COPYSUCCESS" => ("Loading", "CopyHint/Text"),
                "MOBILENETWORKHINT" => ("Loading", "UpdateForm/Frame/Titletxt"),
                "MOBILENETWORKCONFIRM" => ("Loading", "UpdateForm/Frame/ConfirmBtn/Text"),
                "MOBILENETWORKCANCEL" => ("Loading", "UpdateForm/Frame/CancelBtn/Text"),
                "COPY" => ("Loading", "PuidRow/CopyBtn/Text"),
                "SPLASHTAGLINE" => ("Splash", "Art/Tagline"),
                _ => throw new InvalidOperationException("the test does not know where " + key + " is shown"),
            };
        }
    }

    private static void Check(string where, string text, LaidOutText laid, List<string> problems)
    {
        var layout = laid.Layout;
        if (layout.Cut || layout.ForcedBreak)
        {
            problems.Add(where + ": does not fit (cut " + layout.Cut + ", forced break " + layout.ForcedBreak + ") at " + layout.Size + " px: " + string.Join(" | ", layout.Lines));
        }

        // Half a pixel of tolerance absorbs rounding: in a box 100 wide, 100.4 passes and 100.6 is
        // reported.
        if (layout.Width > laid.Box.Width + 0.5f || layout.Height > laid.Box.Height + 0.5f)
        {
            problems.Add(where + ": " + layout.Width + " × " + layout.Height + " outside its box " + laid.Box.Width + " × " + laid.Box.Height);
        }

        // Both conditions must hold, so text designed small is not blamed. A font size of 16 is 8
        // at half scale: laid out at 8 it passes even if the minimum is higher, while at 7 it is
        // reported when 7 is under the minimum.
        if (layout.Size < UiTextLayout.MinReadablePixels - 0.01f && layout.Size < laid.Text.FontSize * SmallestScale)
        {
            problems.Add(where + ": shrunk below a readable size to " + layout.Size);
        }

        for (var i = 0; i + 1 < layout.Lines.Count; i++)
        {
            var end = layout.Lines[i];
            var start = layout.Lines[i + 1];
            // ForbiddenBreak reads the last character of one line and the first of the next, which
            // would throw on an empty line.
            if (end.Length == 0 || start.Length == 0)
            {
                continue;
            }

            var why = ForbiddenBreak(end, start, text);
            if (why is not null)
            {
                problems.Add(where + ": " + why + " between \"" + end + "\" and \"" + start + "\"");
            }
        }
    }

    /// <summary>
    /// Returns the reason of the first rule that the break violates, or null when the break is
    /// allowed. Both lines must be non-empty.
    /// </summary>
    private static string? ForbiddenBreak(string end, string start, string text)
    {
        if (OpenEnd.Any(p => end.EndsWith(p, StringComparison.Ordinal)))
        {
            return "a line ends with an opening mark";
        }

        if (CloseStart.Any(p => start.StartsWith(p, StringComparison.Ordinal)))
        {
            return "a line starts with a closing mark";
        }

        // Up to four leading letters count as a unit: "5" followed by "MB left" is reported, "5"
        // followed by "files" is not.
        if (char.IsAsciiDigit(end[^1]) && char.IsLetter(start[0]) && start.TakeWhile(char.IsLetter).Count() <= 4)
        {
            return "a number is parted from its unit";
        }

        // The joined halves occur in the source only if no space stood between them. "다시 시도" split
        // at its space passes, since "다시시도" is not in the text.
        if (IsHangul(end[^1]) && IsHangul(start[0]) && text.Contains(end + start, StringComparison.Ordinal))
        {
            return "a Korean word is broken";
        }

        if (IsThai(end[^1]) && IsThai(start[0]))
        {
            // Offset of the break in the source text: joined lines found at 10 with a first line
            // of 6 characters give 16. It is -1 when a space or newline was dropped there, which
            // is an allowed break.
            var at = text.IndexOf(end + start, StringComparison.Ordinal) is var i and >= 0 ? i + end.Length : -1;
            // Thai is written without spaces between words, so ICU's dictionary-based word
            // boundaries decide whether the offset starts a word.
            var words = Icu.BreakIterator.GetBoundaries(Icu.BreakIterator.UBreakIteratorType.WORD, new Icu.Locale("th"), text).Select(b => b.Start);
            if (at >= 0 && !words.Contains(at))
            {
                return "a Thai word is broken";
            }
        }

        return null;
    }

    /// <summary>
    /// Covers the precomposed syllables block only; separate jamo letters do not count.
    /// </summary>
    private static bool IsHangul(char c) => c >= 0xAC00 && c <= 0xD7AF;

    private static bool IsThai(char c) => c >= 0x0E00 && c <= 0x0E7F;

    /// <summary>
    /// The caller owns the returned host and must dispose it. Each scene gets its own persistent
    /// folder, and the Loading scene's root object is named "Launcher", unlike Splash, whose root
    /// bears the scene's name.
    /// </summary>
    private HeadlessHost OpenScene(string name, out SceneObject root)
    {
        var options = new EngineOptions { PackagePath = AppBuild.Package, PersistentDataPath = _temp["persistent-" + name] };
        options.TextSources.Add(new LauncherTextSource());
        var host = new HeadlessHost(options: options);
        Assert.True(host.Engine.Scenes.Open(name), "the scene " + name + " did not open");
        root = host.Engine.FindObject(name == "Loading" ? "Launcher" : name) ?? throw new InvalidOperationException("no root object in " + name);
        return host;
    }

    /// <summary>
    /// A repeated key keeps its last value and a null value becomes an empty string; a missing
    /// table or property throws.
    /// </summary>
    private static Dictionary<string, string> ReadTable(string table)
    {
        var source = new LauncherTextSource().TryRead("TextAsset/" + table) ?? throw new InvalidOperationException("no table " + table);
        using var doc = JsonDocument.Parse(source);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            map[item.GetProperty("key").GetString()!] = item.GetProperty("value").GetString() ?? string.Empty;
        }

        return map;
    }
}
