/*
 * Measures what a window's frames and its text cost: frames of an unchanged screen, frames with
 * one text changed each time, then the text rasteriser called directly on short lines and on a
 * long wrapped log. Run drives the host frame by frame and returns two lists of times; Report
 * prints them through Stats. One host, with the screen from BuildLauncherScreen, serves all the
 * frame runs in turn and is closed at the end. The exit code is 2 when there is no display.
 */
using System.Diagnostics;
using System.Globalization;
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window;
using Bramble.Window.Text;

// Frame times of a launcher-like screen at a 60 fps target, and the cost of changing a text.
if (!Display.IsAvailable)
{
    Console.Error.WriteLine("No display: run under Xvfb, e.g. xvfb-run -a -s \"-screen 0 1280x1280x24\" dotnet run -c Release --project bench/Window.Bench");
    return 2;
}

// The first argument is the number of measured frames per run. It must be at least 1, because
// Stats can't take an empty list.
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
using var host = new WindowHost(new WindowHostOptions { Title = "GameShell bench", PersistentDataPath = Path.Combine(Path.GetTempPath(), "gameshell-bench") });
var progress = BuildLauncherScreen(host);

Console.WriteLine("launcher-like screen, 540x960 window, 60 fps target, " + frames + " frames per run");
// The difference printed below also covers Run's 30 warm-up frames and the allocations of Report
// itself.
var gc0 = GC.CollectionCount(0);
Report("steady (texts cached)", Run(host, frames, _ => { }));
Console.WriteLine("  gen0 collections: " + (GC.CollectionCount(0) - gc0));
// A step of 0.37 always changes the two printed decimals, so each frame gets a new string; frame
// 100 shows 37.00MB.
Report("progress text changed every frame", Run(host, frames, i => progress.Text = string.Create(CultureInfo.InvariantCulture, $"正在下载资源 {i * 0.37:0.00}MB / 512.00MB")));

// TextUploads is read before and after, so the difference belongs to the 300 frames below, each
// with a different counter in its text.
var uploadsBefore = host.TextUploads;
var costs = new List<double>();
for (var i = 0; i < 300; i++)
{
    progress.Text = "Đang tải tài nguyên " + i.ToString(CultureInfo.InvariantCulture) + " กำลังดาวน์โหลด";
    var sw = Stopwatch.StartNew();
    host.RunFrame();
    costs.Add(host.LastFrameWorkSeconds * 1000);
    sw.Stop();
}

Console.WriteLine("text uploads during that run: " + (host.TextUploads - uploadsBefore));

// Shaping and rasterising one changed line (no GPU upload), over the thirteen languages.
var log = new Logger();
using var fonts = new FontLibrary(log);
using var raster = new TextRasterizer(fonts);
var lines = LanguageLines();
// Fifty untimed renders take each of the 13 lines at least three times, which keeps one-off costs
// such as JIT compilation largely out of the timings.
for (var i = 0; i < 50; i++)
{
    raster.Render(lines[i % lines.Length] + i.ToString(CultureInfo.InvariantCulture), 27, 500, TextAlignment.MiddleCenter);
}

var shapeTimes = new List<double>();
// 1300 renders make 100 per language. The number makes each string unique, and the space before it
// keeps it different from the warm-up strings, so no timed text was rendered before.
for (var i = 0; i < 1300; i++)
{
    var sw = Stopwatch.StartNew();
    raster.Render(lines[i % lines.Length] + " " + i.ToString(CultureInfo.InvariantCulture), 27, 500, TextAlignment.MiddleCenter);
    shapeTimes.Add(sw.Elapsed.TotalMilliseconds);
}

Report("shape + rasterise one changed line (13 languages)", shapeTimes, "ms per line");

// A test-bench-like log: 30 entries of JSON without spaces, wrapped at the screen width.
var log30 = string.Join("\n*************\n", Enumerable.Range(0, 30).Select(i => "{\"itemId\":\"item_" + i + "\",\"displayName\":\"金币礼包" + i + "\",\"formattedPrice\":\"¥6.00\",\"priceAmountMicros\":6000000,\"currency\":\"CNY\",\"sdkOrderID\":\"" + new string('7', 120) + "\"}"));
// With only ten samples, Stats picks index 9 for p99, so p99 and max are the same value here.
var logTimes = new List<double>();
for (var i = 0; i < 10; i++)
{
    var sw = Stopwatch.StartNew();
    raster.Render(log30 + i.ToString(CultureInfo.InvariantCulture), 30, 530, TextAlignment.UpperLeft);
    logTimes.Add(sw.Elapsed.TotalMilliseconds);
}

Report("wrap + rasterise a 30-entry log (" + log30.Length + " chars)", logTimes, "ms");
Bramble.Rendering.RenderingEngineExtensions.RequireRenderServices(host.Engine).CaptureScreenshot("bench-screen.png");
host.RunFrame();
// This path repeats the folder given as PersistentDataPath and the screenshot's name; change them
// together.
Console.WriteLine("screen: " + Path.Combine(Path.GetTempPath(), "gameshell-bench", "bench-screen.png"));
host.Close();
return 0;

// Work is the host's own figure for a frame, while the interval is wall time from the end of one
// frame to the end of the next, so it also includes the change callback and any waiting inside
// RunFrame.
static (List<double> Interval, List<double> Work) Run(WindowHost host, int frames, Action<int> change)
{
    var interval = new List<double>(frames);
    var work = new List<double>(frames);
    // These frames are not recorded and don't call change; the clock starts after them, so the
    // first interval covers frame 0 alone.
    for (var i = 0; i < 30; i++)
    {
        host.RunFrame();
    }

    var last = Stopwatch.GetTimestamp();
    for (var i = 0; i < frames; i++)
    {
        change(i);
        host.RunFrame();
        var now = Stopwatch.GetTimestamp();
        interval.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        work.Add(host.LastFrameWorkSeconds * 1000);
        last = now;
    }

    return (interval, work);
}

// Takes either Run's pair or a single list; data of another type prints nothing. Tuple element
// names don't exist at run time, hence Item1 and Item2.
static void Report(string what, object data, string unit = "ms")
{
    if (data is ValueTuple<List<double>, List<double>> t)
    {
        Console.WriteLine(what + ":");
        Console.WriteLine("  frame interval  " + Stats(t.Item1) + " " + unit);
        Console.WriteLine("  frame work      " + Stats(t.Item2) + " " + unit);
        // The limit is 1000 / 60 = 16.67 ms, compared with work rather than interval, which
        // includes waiting.
        Console.WriteLine("  frames whose work overran the 16.7 ms slot: " + t.Item2.Count(w => w > 1000.0 / 60) + " of " + t.Item2.Count);
    }
    else if (data is List<double> l)
    {
        Console.WriteLine(what + ": " + Stats(l) + " " + unit);
    }
}

static string Stats(List<double> values)
{
    var sorted = values.Order().ToArray();
    // The index is q times the count, rounded down and capped at the last: 600 values give index
    // 300 for the median and 594 for p99.
    double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    return string.Create(CultureInfo.InvariantCulture, $"median {At(0.5):0.00}  p99 {At(0.99):0.00}  max {sorted[^1]:0.00}");
}

// Returns only the progress text, the one element that the runs change; the rest stays as built
// here.
static UiText BuildLauncherScreen(WindowHost host)
{
    var engine = host.Engine;
    var root = engine.CreateObject("Launcher");
    root.Rect = UiRect.Fill();
    SceneObject Child(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = engine.CreateObject(name, parent);
        o.Rect = UiRect.Fixed(x, y, w, h);
        return o;
    }

    Child(root, "Background", 0, 0, 720, 1280).AddComponent<UiImage>().Color = new UiColor(30, 40, 60);
    Child(root, "Logo", 160, 345, 400, 120).AddComponent<UiImage>().Color = new UiColor(200, 160, 60);
    var slider = Child(root, "FillSlider", 60, 1100, 600, 24);
    slider.AddComponent<UiSlider>().Value = 0.4f;
    var fill = Child(slider, "FillImg", 0, 0, 600, 24).AddComponent<UiImage>();
    fill.FillHorizontal = true;
    fill.FillAmount = 0.4f;
    var progress = Child(root, "LoadingProgress", 60, 1040, 600, 50).AddComponent<UiText>();
    progress.Text = "正在检查资源更新";
    var puid = Child(root, "Puid", 20, 1220, 500, 40).AddComponent<UiText>();
    puid.Text = "ID: 1029384756";
    puid.FontSize = 22;
    puid.Alignment = TextAlignment.MiddleLeft;
    var copy = Child(root, "CopyBtn", 540, 1215, 160, 50);
    copy.AddComponent<UiButton>();
    Child(copy, "Text", 0, 0, 160, 50).AddComponent<UiText>().Text = "复制";
    var hint = Child(root, "Hint", 60, 480, 600, 360);
    hint.AddComponent<UiImage>().Color = new UiColor(20, 20, 28, 230);
    var title = Child(hint, "Titletxt", 30, 30, 540, 200).AddComponent<UiText>();
    title.Text = "网络连接失败，请检查网络设置后重试。The network is unavailable, please check and retry.";
    var confirm = Child(hint, "ConfirmBtn", 60, 260, 220, 70);
    confirm.AddComponent<UiButton>();
    Child(confirm, "Text", 0, 0, 220, 70).AddComponent<UiText>().Text = "重试";
    var cancel = Child(hint, "CancelBtn", 320, 260, 220, 70);
    cancel.AddComponent<UiButton>();
    Child(cancel, "Text", 0, 0, 220, 70).AddComponent<UiText>().Text = "退出";
    // Thirteen rows of 24 start at 20 and end at 332, just short of the logo at 345; a fourteenth
    // would reach 356 and overlap it.
    var y = 20f;
    foreach (var line in LanguageLines())
    {
        var t = Child(root, "Lang", 20, y, 680, 24).AddComponent<UiText>();
        t.Text = line;
        t.FontSize = 20;
        t.Alignment = TextAlignment.MiddleLeft;
        y += 24;
    }

    return progress;
}

// Feeds both the screen's labels and the rasteriser timing. The "13 languages" label and the 1300
// renders count on thirteen entries.
static string[] LanguageLines() =>
[
    "正在检查资源更新", "正在檢查資源更新", "Checking for resource updates", "リソースの更新を確認しています",
    "리소스 업데이트를 확인하는 중", "Memeriksa pembaruan sumber daya", "Đang kiểm tra cập nhật tài nguyên",
    "Ressourcen-Updates werden geprüft", "Проверка обновлений ресурсов", "Comprobando actualizaciones de recursos",
    "Vérification des mises à jour des ressources", "Verificando atualizações de recursos", "กำลังตรวจสอบการอัปเดตทรัพยากร",
];
