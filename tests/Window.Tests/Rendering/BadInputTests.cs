/*
 * Checks that unusable pictures and fonts end in a log message and a visible fallback instead of
 * an exception. The first two tests go through window.Run on the shared window: they build widgets
 * under a root, run frames, then look at captured pixels and at the messages in host.Memory, and
 * destroy the root in a finally block so it can't show up in later tests. The last two need no
 * window and build their own logger, font library and rasterizer. There the sink is added before
 * the library is created, because the expected messages are already checked before any text is
 * rendered.
 */
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Ui;
using Bramble.Window.Imaging;
using Bramble.Window.Text;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because they all draw in
/// the same window and change its state.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class BadInputTests(WindowFixture window)
{
    [WindowFact]
    public void Pictures_load_from_png_and_a_bad_or_missing_one_is_logged_once_and_drawn_as_its_colour()
    {
        window.Run(host =>
        {
            var folder = Path.Combine(window.Artifacts, "pictures");
            Directory.CreateDirectory(folder);
            // One flat colour over the whole picture means that stretching 8x8 to 360x300 can't
            // change what a sampled pixel should be.
            var png = new ReadableImage(8, 8, PixelLayout.Rgba32);
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    png.SetPixel(x, y, 250, 200, 0);
                }
            }

            File.WriteAllBytes(Path.Combine(folder, "splash_cn.png"), ImageCodec.EncodePng(png));
            // JPEG bytes under a .png name: the file is found, so the failure comes from its
            // content and not from its path.
            File.WriteAllBytes(Path.Combine(folder, "broken.png"), ImageCodec.EncodeJpeg(png, 75));
            host.Engine.SetService<IPictureSource>(new FolderPictureSource(folder));
            var root = Screen.Root(host);
            try
            {
                var good = Screen.Child(host, root, "Good", 0, 0, 360, 300).AddComponent<UiImage>();
                good.Picture = "splash_cn";
                var bad = Screen.Child(host, root, "Bad", 360, 0, 360, 300).AddComponent<UiImage>();
                bad.Picture = "broken";
                bad.Color = new UiColor(90, 90, 200);
                var missing = Screen.Child(host, root, "Missing", 0, 400, 360, 300).AddComponent<UiImage>();
                // This name climbs out of the picture folder and must be reported as not found,
                // like any absent picture.
                missing.Picture = "../../etc/passwd";
                missing.Color = new UiColor(200, 90, 90);
                // Together with the frame inside Shot this shows the bad pictures twice, so the
                // Assert.Single checks below also prove that the message isn't repeated on each
                // frame.
                host.RunFrame();
                var shot = Screen.Shot(host, window.Artifacts, "pictures");

                // The points are window pixels, not reference units. At 540x960 the scale is 0.75,
                // so Good spans x 0 to 270, Bad x 270 to 540 and Missing y 300 to 525.
                Assert.True(Screen.Near(shot.GetPixel(100, 100), new UiColor(250, 200, 0)));
                Assert.True(Screen.Near(shot.GetPixel(400, 100), new UiColor(90, 90, 200)));
                Assert.True(Screen.Near(shot.GetPixel(100, 400), new UiColor(200, 90, 90)));
                Assert.Single(host.Memory.Messages, m => m.Contains("'broken' is not a readable PNG", StringComparison.Ordinal));
                Assert.Single(host.Memory.Messages, m => m.Contains("'../../etc/passwd' not found", StringComparison.Ordinal));

                // Pictures a content bundle put into the engine's table win, and new bytes for a name are shown.
                var blue = new ReadableImage(4, 4);
                // The default layout has three bytes per pixel, so stepping by 3 and writing at
                // offset 2 sets only blue.
                for (var i = 0; i < blue.Pixels.Length; i += 3)
                {
                    blue.Pixels[i + 2] = 255;
                }

                host.Engine.Pictures.Add("splash_cn", ImageCodec.EncodePng(blue));
                shot = Screen.Shot(host, window.Artifacts, "pictures-replaced");
                Assert.True(Screen.Near(shot.GetPixel(100, 100), new UiColor(0, 0, 255)));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void Uncovered_codepoints_are_logged_once_and_the_rest_of_the_line_still_draws()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            try
            {
                // U+13000 (an Egyptian hieroglyph) is in none of the installed faces.
                var text = Screen.Child(host, root, "Line", 20, 600, 680, 80).AddComponent<UiText>();
                text.Text = "abc \U00013000 正在";
                text.Alignment = TextAlignment.MiddleLeft;
                host.RunFrame();
                // The changed text has to be laid out anew with the same uncovered codepoint in
                // it, which must not add a second message.
                text.Text = "abc \U00013000 正在 2";
                host.RunFrame();
                var shot = Screen.Shot(host, window.Artifacts, "uncovered");

                Assert.False(host.Fonts.IsCovered(0x13000));
                Assert.Single(host.Memory.Messages, m => m.Contains("U+13000", StringComparison.Ordinal));
                // The first 60 units of the line hold the start of "abc", so ink here shows that
                // the uncovered codepoint did not suppress its neighbours.
                Assert.True(Screen.Ink(host, shot, new RectF(20, 600, 60, 80), (16, 18, 24)) > 50);
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [Fact]
    public void A_missing_font_file_is_logged_and_text_is_shaped_with_the_other_faces()
    {
        var memory = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(memory);
        // The missing face comes first and a real Thai file second, so the render below succeeds
        // only if loading carries on after the failure.
        using var fonts = new FontLibrary(log, [("cjk-sc", "/nonexistent/NotoSansCJK-Regular.ttc:2"), ("thai", FindThai())]);
        using var text = new TextRasterizer(fonts);

        Assert.Contains(memory.Messages, m => m.Contains("/nonexistent/NotoSansCJK-Regular.ttc", StringComparison.Ordinal) && m.Contains("missing", StringComparison.Ordinal));
        var raster = text.Render("กำลังตรวจสอบ", 24, null, TextAlignment.UpperLeft);
        Assert.NotNull(raster);
        Assert.Contains(raster!.Pixels, b => b > 0);
    }

    [Fact]
    public void With_no_font_at_all_text_still_renders_with_the_default_face()
    {
        var memory = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(memory);
        using var fonts = new FontLibrary(log, [("cjk-sc", "/nonexistent/a.ttc:0")]);
        using var text = new TextRasterizer(fonts);
        Assert.Contains(memory.Messages, m => m.Contains("no font could be loaded", StringComparison.Ordinal));
        Assert.NotNull(text.Render("Retry", 24, null, TextAlignment.UpperLeft));
    }

    /// <summary>
    /// Finds the Thai font file through the library's own default faces. Single throws unless
    /// exactly one face is named "thai", so the calling test depends on that font being installed.
    /// </summary>
    private static string FindThai()
    {
        using var fonts = new FontLibrary(new Logger());
        return fonts.Faces.Single(f => f.Name == "thai").File;
    }
}
