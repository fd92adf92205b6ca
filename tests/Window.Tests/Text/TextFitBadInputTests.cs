/*
 * Exercises line breaking, fitting and face choice on awkward texts, without a window. One chain
 * is built per test case: log, font library, rasterizer, then the layout on top. Breaking is
 * tested on the rasterizer's Breaker, fitting through FitReported, and face choice through Runs;
 * the in-memory sink shows whether a warning was logged.
 */
using Bramble.Logging;
using Bramble.Window.Text;

namespace GameShell.Window.Tests.Text;

/// <summary>Line breaking by script and texts that cannot fit: readable, inside the box, with a warning.</summary>
public sealed class TextFitBadInputTests : IDisposable
{
    private readonly MemoryLogSink _memory = new();
    private readonly FontLibrary _fonts;
    private readonly TextRasterizer _text;
    private readonly UiTextLayout _layout;

    public TextFitBadInputTests()
    {
        var log = new Logger();
        log.AddSink(_memory);
        _fonts = new FontLibrary(log);
        _text = new TextRasterizer(_fonts);
        _layout = new UiTextLayout(_text);
    }

    public void Dispose()
    {
        _text.Dispose();
        _fonts.Dispose();
    }

    /// <summary>
    /// The rows cover a number with its unit, Korean words ending at their space, a Japanese full
    /// stop held to the character before it, an opening bracket held to the one after it, and a
    /// Thai word found without spaces.
    /// </summary>
    [Theory]
    [InlineData("en", "Downloading: 2.86\u00A0MB / 6.96 MB", "6.96 MB")]
    [InlineData("ko", "네트워크 연결을 확인한 후", "네트워크 ")]
    [InlineData("ja", "取得できませんでした。「確認」", "た。")]
    [InlineData("ja", "取得できませんでした。「確認」", "「確")]
    [InlineData("th", "ดาวน์โหลดทรัพยากรไม่สำเร็จ", "ทรัพยากร")]
    public void Segments_keep_what_the_script_keeps_together(string language, string text, string segment)
    {
        var segments = _text.Breaker.Segments(text, language);
        // Joining the segments must give back the exact text, so breaking neither drops nor adds a
        // character, spaces included.
        Assert.Equal(text, string.Concat(segments));
        Assert.Contains(segment, segments);
    }

    [Fact]
    public void One_unbreakable_word_of_200_characters_is_shrunk_and_cut_inside_its_box_with_a_warning()
    {
        var word = new string('W', 200);
        var layout = _layout.FitReported(word, 32, 250, 125, wrap: true, "a test box");
        Assert.True(layout.Cut);
        // Shrinking goes down to the minimum size for 32 before any text is cut.
        Assert.Equal(UiTextLayout.MinSizeFor(32), layout.Size);
        // Half a unit of slack absorbs rounding in the measured sizes.
        Assert.True(layout.Width <= 250.5f && layout.Height <= 125.5f, layout.Width + " x " + layout.Height);
        Assert.EndsWith("\u2026", layout.Lines[^1], StringComparison.Ordinal);
        Assert.Contains(_memory.Messages, m => m.Contains("does not fit its box", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_label_too_long_for_one_line_shrinks_then_ends_in_an_ellipsis()
    {
        // With wrap off, shrinking alone is enough for this 16-character label, so the text must
        // stay whole.
        var shrunk = _layout.FitReported("Tentar novamente", 32, 200, 48, wrap: false, "a button");
        Assert.Single(shrunk.Lines);
        Assert.False(shrunk.Cut);
        Assert.True(shrunk.Width <= 200.5f);

        // Twenty repeats make 340 characters, too many for 200 units even when shrunk, so the
        // single line is cut.
        var cut = _layout.FitReported(string.Concat(Enumerable.Repeat("Tentar novamente ", 20)), 32, 200, 48, wrap: false, "a button");
        Assert.Single(cut.Lines);
        Assert.True(cut.Cut && cut.Width <= 200.5f);
        Assert.EndsWith("\u2026", cut.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Latin_punctuation_takes_the_face_of_the_text_around_it()
    {
        // The language is Chinese on purpose: the mark “ closes the German quotation and opens the
        // Chinese one, so neither the codepoint nor the language alone can decide its face.
        _fonts.Language = "zh-Hans";
        var german = _text.Runs("auf „Bestätigen“, um");
        Assert.Single(german.Select(r => r.Face.Name).Distinct());
        Assert.NotEqual("cjk-sc", german[0].Face.Name);
        var chinese = _text.Runs("点击“确定”使用");
        Assert.All(chinese, r => Assert.Equal("cjk-sc", r.Face.Name));
    }
}
