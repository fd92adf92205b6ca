/*
 * Drives the app in a real window on a private X display, with mouse, wheel and keyboard input. A
 * bench test waits for a start-up log line, takes a shot to learn the window size, gets control
 * positions for that size from BenchLayout, and clicks them through Press. After each action it
 * waits for a log line or a changed picture before going on, since the app runs in its own
 * process. Results are then checked in the log, the journal, the saved files, the X clipboard or
 * the upload bucket. The demo test instead clicks fixed points and starts the app twice on the
 * same data.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.Workbench;

/// <summary>
/// The bench and the demo in the app's window under Xvfb, used with the real pointer; screenshots stay in
/// artifacts/app-workbench/.
/// </summary>
[Collection(WindowServerGroup.Name)]
public sealed class WorkbenchWindowTests : IDisposable, IClassFixture<PrivateDisplay>
{
    /// <summary>
    /// Pixels the column moves per wheel notch. It sets both the number of notches to turn and the
    /// shift Press subtracts, so clicks after scrolling miss if the app's own step differs.
    /// </summary>
    private const float WheelStep = 60;

    /// <summary>
    /// Lies outside the temporary folder, so the screenshots outlast the test that took them.
    /// </summary>
    private static readonly string Artifacts = Path.Combine(AppBuild.RepoRoot, "artifacts", "app-workbench");
    /// <summary>
    /// As a class fixture, one display serves all tests of the class, while the temporary folder is
    /// new for each.
    /// </summary>
    private readonly PrivateDisplay _display;
    private readonly TempFolder _temp = new();

    public WorkbenchWindowTests(PrivateDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(Artifacts);
    }

    public void Dispose() => _temp.Dispose();

    [WindowFact]
    public void The_bench_scrolls_and_a_login_pressed_by_mouse_is_journaled_and_answered_on_screen()
    {
        // The using ends the app's scope before xUnit calls Dispose on the class, so the app is
        // disposed before its folder, also when an assertion fails.
        using var app = Bench();
        app.WaitFor("[TestBench] App distributor:");
        var first = app.ShotWhen(Path.Combine(Artifacts, "bench-1-open.png"), AppProcess.Drawn);
        int w = first.Width, h = first.Height;

        // "init" is on the first screen.
        Press(app, BenchLayout.Button(w, h, "init"), 0);
        app.WaitFor("[TestBench] init success");

        // "login" lies far below: the wheel over the column brings it up, 60 pixels a notch.
        var login = BenchLayout.Button(w, h, "login");
        // Rounding up brings the button's top to mid-height or just above. With h = 1280 and the
        // button at y = 1500, (1500 - 640) / 60 = 14.3 gives 15 notches, or 900 pixels, and the
        // top lands at 600.
        var notches = (int)Math.Ceiling((login.Screen.Y - (h / 2f)) / WheelStep);
        app.WheelPixel(w / 4f, h * 0.7f, notches);
        // Compares a patch inside the column with the unscrolled shot. The click below must wait
        // for this, because it aims at the shifted position.
        var scrolled = app.ShotWhen(Path.Combine(Artifacts, "bench-2-scrolled.png"), s => !SamePixels(s, first, w / 4, (int)(h * 0.6)));
        Assert.False(SamePixels(scrolled, first, w / 4, (int)(h * 0.6)), "the column did not scroll");
        Press(app, login, notches * WheelStep);
        app.WaitFor("[TestBench] login success");
        // The reference is the scrolled shot, not the first one, so that scrolling cannot pass for
        // a change in the log.
        var answered = app.ShotWhen(Path.Combine(Artifacts, "bench-3-login.png"), s => !SamePixels(s, scrolled, w / 4, h / 40));

        // The journal has the native call; the on-screen log (the top quarter) changed with the answer.
        var journal = ScriptedBenchTests.Journal(_temp["j.jsonl"]);
        Assert.Contains(journal, e => (string?)e["method"] == "login" && (string?)e["class"] == "com.velto.VeltoBramblePlugin");
        Assert.False(SamePixels(answered, scrolled, w / 4, h / 40), "the on-screen log did not change");

        // A typed argument: the activation code field, then the device login that sends it.
        Press(app, BenchLayout.Field(w, h, "激活码："), notches * WheelStep);
        // The keys go to the field just clicked, so the click has to come first.
        app.Type("QA-42");
        // Nothing has scrolled since the wheel turned, so the same shift still applies.
        Press(app, BenchLayout.Button(w, h, "loginWithDevice"), notches * WheelStep);
        app.WaitFor("[TestBench] call loginWithDevice activeCode:QA-42");
        var device = ScriptedBenchTests.Journal(_temp["j.jsonl"]).Single(e => (string?)e["method"] == "loginWithDevice");
        Assert.Equal("QA-42", (string?)device["args"]![0]!["value"]);

        // A drag down the column (a touch moving) scrolls it back towards its start.
        var before = app.ShotWhen(Path.Combine(Artifacts, "bench-4-typed.png"), AppProcess.Drawn);
        // The pointer moves down from half to nine tenths of the height at a fixed x, pulling the
        // content down with it. The shot taken just before is the reference, since the earlier
        // ones predate the typing.
        app.DragPixel(w / 4f, h * 0.5f, w / 4f, h * 0.9f);
        var dragged = app.ShotWhen(Path.Combine(Artifacts, "bench-5-dragged.png"), s => !SamePixels(s, before, w / 4, (int)(h * 0.6)));
        Assert.False(SamePixels(dragged, before, w / 4, (int)(h * 0.6)), "the drag did not scroll the column");
    }

    [WindowFact]
    public void The_media_panel_captures_saves_to_the_photo_folder_and_copies_to_the_X_clipboard()
    {
        using var app = Bench();
        app.WaitFor("[TestBench] App distributor:");
        var shot = app.ShotWhen(Path.Combine(Artifacts, "media-1.png"), AppProcess.Drawn);
        int w = shot.Width, h = shot.Height;

        Press(app, BenchLayout.Button(w, h, "capture screen"), 0);
        // The capture must report exactly the size of the window shot.
        app.WaitFor("[TestBench] capture screen success " + w + "x" + h);
        var jpeg = Path.Combine(_temp["p"], "ScreenShot", "ScreenShot.jpg");
        // FF D8 are the two bytes every JPEG file starts with.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(jpeg)[..2]);

        Press(app, BenchLayout.Button(w, h, "capture with UI"), 0);
        app.WaitFor("[TestBench] capture with UI success");
        Assert.True(File.Exists(Path.Combine(_temp["p"], "ShareShot.png")));
        // The photo-folder save is JPEG data under a ".png" name, as the gallery library has always written it.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(_temp["photos"], "GameShell"), "*.png"));
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(saved)[..2]);

        Press(app, BenchLayout.Button(w, h, "copy to clipboard"), 0);
        app.WaitFor("[TestBench] copy to clipboard: GameShell 剪贴板 ✓");
        // Must be read while the app still runs: an X selection is served by the client that owns
        // it and is normally lost when that client exits.
        Assert.Equal("GameShell 剪贴板 ✓", ReadClipboard());
        app.ShotWhen(Path.Combine(Artifacts, "media-2-done.png"), AppProcess.Drawn);
    }

    [WindowUploadFact]
    public void A_capture_taken_in_the_window_is_uploaded_and_served_from_the_bucket()
    {
        // Points the upload settings at the test bucket; the public base address is the endpoint
        // followed by the bucket name.
        var settings = new JsonObject
        {
            ["oss.publicBaseUrl"] = UploadBucket.Endpoint + "/" + UploadBucket.Name,
            ["oss.endpoint"] = UploadBucket.Endpoint,
            ["oss.accessKeyId"] = UploadBucket.AccessKey,
            ["oss.accessKeySecret"] = UploadBucket.SecretKey,
        };
        File.WriteAllText(_temp["upload.settings.json"], settings.ToJsonString());
        // Bench() is not used here because this run needs the upload settings in place of the
        // photo folder.
        using var app = new AppProcess(
            _display.Name,
            ["--start", "bench", "--persistent-dir", _temp["p"], "--settings", _temp["upload.settings.json"], "--max-seconds", "90"],
            new Dictionary<string, string>());
        app.WaitFor("[TestBench] App distributor:");
        var shot = app.ShotWhen(Path.Combine(Artifacts, "upload-1.png"), AppProcess.Drawn);
        int w = shot.Width, h = shot.Height;

        // The capture comes before the upload because it writes ShareShot.png, the file the served
        // bytes are compared with at the end.
        Press(app, BenchLayout.Button(w, h, "capture with UI"), 0);
        app.WaitFor("[TestBench] capture with UI success");
        Press(app, BenchLayout.Button(w, h, "upload capture"), 0);
        app.WaitFor("[TestBench] upload capture success ");

        var line = app.Output.Split('\n').First(l => l.Contains("[TestBench] upload capture success ", StringComparison.Ordinal)).Trim();
        // The 8 is the length of "success ", so the slice keeps only the address that follows it.
        var address = line[(line.IndexOf("success ", StringComparison.Ordinal) + 8)..];
        using var http = new HttpClient();
        // GetByteArrayAsync throws on an error status, so an object that is not served fails the
        // test as surely as one with different bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_temp["p"], "ShareShot.png")), http.GetByteArrayAsync(new Uri(address)).GetAwaiter().GetResult());
        // The secret key is passed in through the settings file and must not turn up in the app's
        // output.
        Assert.DoesNotContain(UploadBucket.SecretKey, app.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_demo_shop_purchase_adds_coins_once_and_a_restart_does_not_add_them_again()
    {
        var profile = JsonNode.Parse(File.ReadAllText(ScriptedBenchTests.ReadyProfile("purchase-outcomes")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // 120 s is longer than the 90 s limit in Demo(), so the order is still unconsumed at the
        // restart. The file must be written before Demo() starts the app with it.
        profile["purchases"]!["consumeSeconds"] = 120;
        File.WriteAllText(_temp["slow-consume.json"], profile.ToJsonString());
        using (var app = Demo())
        {
            app.WaitFor("SavePlayerData: {\"coins\":0,");
            var open = app.ShotWhen(Path.Combine(Artifacts, "demo-1.png"), AppProcess.Drawn);
            app.Click(550, 70, open);
            app.WaitFor("\"itemID\":\"1003\"");
            // The point (360, 280) lies in the first shop entry: the grid starts at y = 200 + 20 =
            // 220, and half of an entry's 120 is 60. A colour there that differs from the opening
            // shot shows that the shop is drawn.
            var shop = app.ShotWhen(Path.Combine(Artifacts, "demo-2-shop.png"), s => AppProcess.At(s, 360, 280) != AppProcess.At(open, 360, 280));

            // The first entry of the grid (panel at 60,200; grid at +20,+20; entries 120 high) is "100 Coins".
            app.Click(360, 280, shop);
            app.WaitFor("SavePlayerData: {\"coins\":100,");
            app.ShotWhen(Path.Combine(Artifacts, "demo-3-bought.png"), AppProcess.Drawn);

            // The mock rewarded ad shows over the game while it plays.
            app.Click(100, 1190, shop);
            app.WaitFor("DemoGaneManager-OnRewardedVideoStartedEvent");
            var ad = app.ShotWhen(Path.Combine(Artifacts, "demo-4-mock-ad.png"), IsMockAd);
            Assert.True(IsMockAd(ad), "no mock ad panel: " + AppProcess.At(ad, 360, 550));
            // 100 coins from the purchase plus 50 for the ad.
            app.WaitFor("SavePlayerData: {\"coins\":150,");
            app.Terminate();
            // Both runs use the same persistent folder, so the first must be gone before the
            // second starts.
            app.WaitForExit();
        }

        using (var again = Demo())
        {
            again.WaitFor("alreadySendItem_SO00000001");
            again.ShotWhen(Path.Combine(Artifacts, "demo-5-restarted.png"), AppProcess.Drawn);
            again.Terminate();
            again.WaitForExit();
            // Checked after the exit, when the run has nothing more to print. A repeated delivery
            // would make 150 + 100 = 250 coins.
            Assert.Contains("ReadPlayerData: {\"coins\":150,", again.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("willGiveItemSdkOrderID_SO00000001", again.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("\"coins\":250", again.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Samples every third pixel of a patch reaching 60 pixels to each side and 30 up and down, 41
    /// × 21 = 861 points, and stops at the first difference. Equality is exact, so any redraw that
    /// alters a sampled pixel counts.
    /// </summary>
    private static bool SamePixels(Bramble.Rendering.ReadableImage a, Bramble.Rendering.ReadableImage b, int x, int y)
    {
        for (var dy = -30; dy <= 30; dy += 3)
        {
            for (var dx = -60; dx <= 60; dx += 3)
            {
                // Clamping repeats edge pixels when the patch hangs over the border. The limits
                // come from the first image, so the second must be at least as large.
                int px = Math.Clamp(x + dx, 0, a.Width - 1), py = Math.Clamp(y + dy, 0, a.Height - 1);
                if (a.GetPixel(px, py) != b.GetPixel(px, py))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Clicks the middle of a bench button, drawn <paramref name="scrolledBy"/> pixels higher than unscrolled.
    private static void Press(AppProcess app, Bramble.Gui.GuiControl button, float scrolledBy) =>
        app.ClickPixel(button.Screen.X + (button.Screen.Width / 2), button.Screen.Y - scrolledBy + (button.Screen.Height / 2));

    // The mock ad's purple tap area, close to its colour (it is drawn over a dark full-screen cover).
    private static bool IsMockAd(Bramble.Rendering.ReadableImage s)
    {
        var (r, g, b) = AppProcess.At(s, 360, 550);
        // Each channel may be off by up to 11: a red of 71 passes, 72 does not.
        return Math.Abs(r - 60) < 12 && Math.Abs(g - 40) < 12 && Math.Abs(b - 90) < 12;
    }

    private string ReadClipboard()
    {
        var info = new ProcessStartInfo("xclip", ["-selection", "clipboard", "-o"]) { RedirectStandardOutput = true, UseShellExecute = false, StandardOutputEncoding = System.Text.Encoding.UTF8 };
        // Without this, xclip would inherit the test process's display and read a different
        // clipboard from the app's.
        info.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child that fills the pipe while nobody reads it would
        // never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>
    /// Writes the settings before the start and keeps saved photos inside the temporary folder. The
    /// time limit ends an app that a failed test leaves waiting.
    /// </summary>
    private AppProcess Bench()
    {
        File.WriteAllText(_temp["bench.settings.json"], new JsonObject { ["media.photoFolder"] = _temp["photos"] }.ToJsonString());
        return new AppProcess(
            _display.Name,
            ["--start", "bench", "--persistent-dir", _temp["p"], "--settings", _temp["bench.settings.json"], "--sdk-journal", _temp["j.jsonl"], "--max-seconds", "90"],
            new Dictionary<string, string>());
    }

    /// <summary>
    /// Each call uses the same "d" folder, which makes a second call a restart with the saved data.
    /// The caller must have written slow-consume.json first.
    /// </summary>
    private AppProcess Demo() => new(
        _display.Name,
        ["--start", "demo", "--persistent-dir", _temp["d"], "--sdk-profile", _temp["slow-consume.json"], "--max-seconds", "90"],
        new Dictionary<string, string>());
}
