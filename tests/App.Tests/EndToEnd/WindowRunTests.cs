using GameShell.App.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>
/// The app in its window under Xvfb, seen and clicked from outside. The screenshots stay in
/// artifacts/app-window/ of the repository for a look.
/// </summary>
[Collection(WindowServerGroup.Name)]
public sealed class WindowRunTests : IDisposable, IClassFixture<PrivateDisplay>
{
    // Reference-layout points of the launcher scene (720 × 1280).
    private const float BarY = 1074;
    private const float ConfirmX = 500;
    private const float ConfirmY = 778;
    private const float CopyX = 585;
    private const float CopyY = 1182;

    private static readonly string Artifacts = Path.Combine(AppBuild.RepoRoot, "artifacts", "app-window");
    private readonly ReleaseServer _server;
    private readonly PrivateDisplay _display;
    private readonly TempFolder _temp = new();

    public WindowRunTests(ReleaseServer server, PrivateDisplay display)
    {
        _server = server;
        _display = display;
        Directory.CreateDirectory(Artifacts);
    }

    public void Dispose()
    {
        _server.Host.FirstContentHost!.ClearFaults();
        _server.Host.FirstContentHost!.ReleaseStalls();
        _temp.Dispose();
    }

    private AppProcess Start(bool serviceUp, params string[] extra) => new(
        _display.Name,
        ["--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp, serviceUp), "--language", "English", "--max-seconds", "90", .. extra],
        _server.Environment);

    [WindowFact]
    public void The_window_shows_the_splash_the_download_and_the_updated_game()
    {
        // Half of the code archive comes at once; the rest waits until the download has been seen on screen.
        var host = _server.Host.FirstContentHost!;
        host.SetFault(ReleaseServer.CodeArchivePath, new ContentFault { StallAfterBytes = 3_000_000 });
        using var app = Start(serviceUp: true);

        app.WaitFor("showGuidPageView success");
        var splash = app.ShotWhen(Path.Combine(Artifacts, "1-splash.png"), s => AppProcess.At(s, 360, 100).B > AppProcess.At(s, 360, 100).R + 60);
        app.WaitFor("需要下载的数据长度：7");
        var download = app.ShotWhen(Path.Combine(Artifacts, "2-download.png"), s => AppProcess.At(s, 80, BarY) == ((byte)0x3F, (byte)0xA7, (byte)0xD6), 30);
        app.Click(CopyX, CopyY, download);
        var copied = app.ShotWhen(Path.Combine(Artifacts, "2b-copied.png"), s => AppProcess.At(s, 206, 846) is var p && p.R + p.G + p.B < 20, 20);
        host.ReleaseStalls();
        host.ClearFaults();
        app.WaitFor("[SampleGame] greeting: Festival week");
        var game = app.ShotWhen(Path.Combine(Artifacts, "4-game.png"), s => AppProcess.At(s, 200, 800) == ((byte)0xE0, (byte)0x7A, (byte)0x2E), 30);

        // The English splash picture is the blue one.
        var sky = AppProcess.At(splash, 360, 100);
        Assert.True(sky.B > sky.R + 60, "the splash does not show the blue picture: " + sky);
        // The bar is filled in the accent colour on its left and still empty on its right.
        Assert.Equal(((byte)0x3F, (byte)0xA7, (byte)0xD6), AppProcess.At(download, 80, BarY));
        Assert.Equal(((byte)0x2A, (byte)0x31, (byte)0x40), AppProcess.At(download, 640, BarY));
        // The copy button shows the dark confirmation over the launcher's background.
        Assert.Equal(((byte)0x10, (byte)0x14, (byte)0x1C), AppProcess.At(download, 206, 846));
        var pill = AppProcess.At(copied, 206, 846);
        Assert.True(pill.R + pill.G + pill.B < 20, "no copy confirmation: " + pill);
        // Release 2's game: its background and the orange accent of its buttons.
        Assert.Equal(((byte)24, (byte)28, (byte)36), AppProcess.At(game, 20, 1200));
        Assert.Equal(((byte)0xE0, (byte)0x7A, (byte)0x2E), AppProcess.At(game, 200, 800));
    }

    [WindowFact]
    public void A_click_on_confirm_in_the_query_failure_dialog_plays_the_installed_release()
    {
        using var app = Start(serviceUp: false, "--exit-after-gamestart", "--frame-stats", _temp["window-frames.csv"]);

        app.WaitFor("[GameEntry]: 读取的服务器配置表失败!");
        var dialog = app.ShotWhen(Path.Combine(Artifacts, "3-dialog.png"), s => AppProcess.At(s, ConfirmX - 100, ConfirmY) == ((byte)0x2E, (byte)0x9E, (byte)0x6A), 30);
        Assert.Equal(((byte)0x2E, (byte)0x9E, (byte)0x6A), AppProcess.At(dialog, ConfirmX - 100, ConfirmY));
        app.Click(ConfirmX, ConfirmY, dialog);

        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("[GameEntry]: 下载热更新资源配置表失败，使用旧版本资源进行游戏", app.Output, StringComparison.Ordinal);
        Assert.Contains("[SampleGame] started: Coin Garden Release 1, code release 1", app.Output, StringComparison.Ordinal);

        // The window's frames, numbered from 1, one line each after the header.
        var frames = File.ReadAllLines(_temp["window-frames.csv"]);
        Assert.Equal("frame,ms", frames[0]);
        Assert.True(frames.Length > 30, "only " + frames.Length + " lines");
        Assert.Equal(
            Enumerable.Range(1, frames.Length - 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            frames.Skip(1).Select(l => l.Split(',')[0]));
    }
}
