/*
 * Checks face choice, line wrapping and raster size directly on the rasterizer. Each test case has
 * its own font library, so setting a language in one does not affect another. Runs shows which
 * face each stretch of text gets, Lines and Measure show the wrapping, and Render gives the final
 * raster.
 */
using Bramble.Logging;
using Bramble.Ui;
using Bramble.Window.Text;

namespace GameShell.Window.Tests.Text;

/// <summary>Layout runs without a window: fonts and shaping are plain SkiaSharp.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly FontLibrary _fonts = new(new Logger());
    private readonly TextRasterizer _text;

    /// <summary>
    /// Field initializers run before the constructor body, so the font library already exists here.
    /// </summary>
    public TextLayoutTests() => _text = new TextRasterizer(_fonts);

    public void Dispose()
    {
        _text.Dispose();
        _fonts.Dispose();
    }

    /// <summary>
    /// The same characters 檢查 need the Traditional face for both zh-Hant and zh-TW. In the last two
    /// rows the script outweighs the language: kana gets the Japanese face under zh-Hans, and Thai
    /// gets its own under en.
    /// </summary>
    [Theory]
    [InlineData("ja", "確認", "cjk-jp")]
    [InlineData("ko", "확인", "cjk-kr")]
    [InlineData("zh-Hant", "檢查", "cjk-tc")]
    [InlineData("zh-TW", "檢查", "cjk-tc")]
    [InlineData("zh-Hans", "检查", "cjk-sc")]
    [InlineData("zh-Hans", "ひらがな", "cjk-jp")]
    [InlineData("en", "กำ", "thai")]
    public void The_cjk_face_follows_the_language_and_the_script(string language, string text, string face)
    {
        _fonts.Language = language;
        Assert.All(_text.Runs(text), r => Assert.Equal(face, r.Face.Name));
    }

    [Fact]
    public void Mixed_scripts_split_into_runs_by_face()
    {
        var runs = _text.Runs("Đang tải กำลัง 正在");
        // The space between two scripts stays with the run before it.
        Assert.Equal("Đang tải ", runs[0].Text);
        Assert.Equal("thai", runs[1].Face.Name);
        Assert.Equal("Đang tải กำลัง 正在", string.Concat(runs.Select(r => r.Text)));
    }

    [Theory]
    [InlineData("Checking for resource updates, please wait a moment", 200)]
    [InlineData("正在检查资源更新请稍候正在检查资源更新请稍候", 150)]
    [InlineData("กำลังตรวจสอบการอัปเดตทรัพยากร", 120)]
    public void Wrapped_lines_fit_the_width_and_keep_every_character(string text, float width)
    {
        var lines = _text.Lines(text, 24, width);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(_text.Measure(l, 24) <= width + 0.5f, "'" + l + "' is wider than " + width));
        // Spaces are removed on both sides because a break may swallow the space it falls on; the
        // other characters must survive in order.
        Assert.Equal(text.Replace(" ", string.Empty, StringComparison.Ordinal), string.Concat(lines).Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    [Fact]
    public void Line_breaks_start_new_lines_and_wrap_is_optional()
    {
        // "\n" and "\r\n" each count as one break, so the empty line between them and "c" is kept,
        // giving four lines. A null width turns wrapping off.
        Assert.Equal(["a", "b", string.Empty, "c"], _text.Lines("a\nb\r\n\nc", 20, null));
        var one = _text.Render("Hello", 20, null, TextAlignment.UpperLeft)!;
        var two = _text.Render("Hello\nHello", 20, null, TextAlignment.UpperLeft)!;
        Assert.Equal(2, two.LineCount);
        Assert.True(two.Height > one.Height * 1.6);
        // Empty text gives null instead of an empty raster, so callers have to handle null.
        Assert.Null(_text.Render(string.Empty, 20, null, TextAlignment.UpperLeft));
    }
}
