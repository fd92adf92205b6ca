/*
 * Exercises ScreenShot on a headless engine: the capture taken from the camera's rendered image,
 * and the capture with interface, which waits for a file and then hands it to the gallery. Build
 * sets the scene with a camera cleared to Sky, the ScreenShot beside it and a gallery saver on
 * another object. A typical test arms a capture, steps the host frame by frame, then checks
 * callbacks, files and log messages. Calling Build again replaces the host, so anything taken from
 * _m or _shot earlier must not be used afterwards.
 */
using Bramble.Rendering;
using Bramble.Ui;

namespace GameShell.Media.Tests.Capture;

public sealed class ScreenShotTests : IDisposable
{
    private static readonly UiColor Sky = new(30, 120, 220);

    /// <summary>
    /// This first small host lives only until the constructor calls Build, which disposes whatever
    /// _m holds before replacing it. It spares Build a null check.
    /// </summary>
    private MediaHost _m = new(8, 8);
    private ScreenShot _shot = null!;
    private string _photos = null!;

    public ScreenShotTests() => Build(90, 160);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void A_capture_without_interface_delivers_the_cameras_next_image_at_its_size_and_writes_no_file()
    {
        Build(1080, 1920);
        var images = new List<ReadableImage>();
        _shot.Init();
        _shot.StartScreenShot(images.Add, false);
        // Arming delivers nothing by itself; the image has to come from a later frame.
        Assert.Empty(images);

        // Three frames run although one image is expected, so a capture that stayed armed would
        // deliver more than one and fail.
        _m.Host.Steps(3);

        var image = Assert.Single(images);
        Assert.Equal((1080, 1920, PixelLayout.Rgb24), (image.Width, image.Height, image.Format));
        // (1079, 1919) is the last column and row of a 1080 by 1920 image, so a capture cut short
        // in either direction fails here.
        Assert.Equal((Sky.R, Sky.G, Sky.B, (byte)255), image.GetPixel(1079, 1919));
        Assert.False(Directory.Exists(Path.Combine(_m.Persistent, "ScreenShot")));
        Assert.Equal(0, _m.Render.JpegEncodes);
    }

    [Fact]
    public void Two_saving_captures_armed_in_one_frame_give_one_encode_and_one_file_in_a_new_folder()
    {
        _shot.Init();
        _shot.TakeScreenShotWithoutUI();
        _shot.TakeScreenShotWithoutUI();
        // The second frame would show a request that was still armed as a further encode.
        _m.Host.Steps(2);

        Assert.Equal(1, _m.Render.JpegEncodes);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_m.Persistent, "ScreenShot")));
        Assert.Equal("ScreenShot.jpg", Path.GetFileName(file));
        var saved = new ReadableImage(1, 1);
        Assert.True(_m.Render.LoadImage(saved, File.ReadAllBytes(file)));
        Assert.Equal((90, 160), (saved.Width, saved.Height));
        // The centre of the 90 by 160 image. JPEG is lossy, so channels may differ from Sky by up
        // to 8.
        var p = saved.GetPixel(45, 80);
        Assert.InRange(p.B, Sky.B - 8, Sky.B + 8);
        Assert.InRange(p.R, Sky.R - 8, Sky.R + 8);
    }

    [Fact]
    public void Arming_again_before_the_capture_replaces_the_callback_and_the_save_flag()
    {
        var first = 0;
        var second = 0;
        _shot.Init();
        // This request asks for a file. The later calls pass false, so the missing folder below
        // proves that the save flag is replaced along with the callback.
        _shot.TakeScreenShotWithoutUI();
        _shot.StartScreenShot(_ => first++, false);
        _shot.StartScreenShot(_ => second++, false);
        _m.Host.Steps(2);

        Assert.Equal((0, 1), (first, second));
        Assert.False(Directory.Exists(Path.Combine(_m.Persistent, "ScreenShot")));
    }

    [Fact]
    public void The_rendered_image_reaches_the_destination_with_a_capture_without_one_and_when_Init_was_forgotten()
    {
        var render = _m.Render;
        using var source = render.CreateRenderTarget(90, 160);
        render.Clear(source, 9, 99, 199);

        _shot.Init();
        _shot.StartScreenShot(null, false);
        // The first pass runs with a capture armed and the second with none; both must hand the
        // source image on.
        Assert.Equal((9, 99, 199), Centre(Hook(source)));
        Assert.Equal((9, 99, 199), Centre(Hook(source)));

        var forgotten = _m.Engine.CreateObject("Bare").AddComponent<Camera>().SceneObject.AddComponent<ScreenShot>();
        forgotten.StartScreenShot(null, false);
        using var dst = render.CreateRenderTarget(90, 160);
        // The exception must not cost the player the picture: dst has to hold the source colour
        // even though the hook threw.
        var error = Assert.Throws<InvalidOperationException>(() => forgotten.OnRenderImage(source, dst));
        Assert.Contains("Init", error.Message, StringComparison.Ordinal);
        Assert.Equal((9, 99, 199), Centre(dst));

        // Calls the render hook directly, outside a host frame. Each call gets a fresh
        // destination, so an earlier pass cannot supply the expected colour.
        IRenderTarget Hook(IRenderTarget src)
        {
            var destination = render.CreateRenderTarget(90, 160);
            _shot.OnRenderImage(src, destination);
            return destination;
        }
    }

    [Fact]
    public void Init_again_takes_the_cameras_current_size()
    {
        ReadableImage? image = null;
        _shot.Init();
        var camera = _shot.GetComponent<Camera>()!;
        camera.PixelWidth = 36;
        camera.PixelHeight = 64;
        // The size is taken during Init, so a change to the camera counts only after another call.
        _shot.Init();
        _shot.StartScreenShot(i => image = i, false);
        _m.Host.Step();

        Assert.Equal((36, 64), (image!.Width, image.Height));
    }

    [Fact]
    public void A_capture_with_interface_replaces_an_old_file_and_goes_to_the_gallery_then_to_the_caller()
    {
        var share = Path.Combine(_m.Persistent, "ShareShot.png");
        // The old file is 4 by 4, so the 90 by 160 check at the end cannot pass on a leftover.
        File.WriteAllBytes(share, _m.Render.EncodePng(new ReadableImage(4, 4)));
        // The capture with interface reads the screen, not the camera image. A red of 250 against
        // 30 in Sky tells the two sources apart.
        Paint(_m.Software.Screen, 250, 200, 0);
        var events = new List<string>();
        _m.Render.HoldCaptures = true;

        _shot.TakeScreenShotWithUI(() => events.Add("recover"), path => events.Add("finished " + path), "Shares", "分享图已保存");
        Assert.False(File.Exists(share));

        // Held back for a while: the old file is gone, so the wait cannot pick it up.
        _m.Host.Steps(5);
        // The recover callback runs while the file is still missing; it does not wait for the
        // result.
        Assert.Equal(["recover"], events);
        Assert.Contains("不存在文件" + share, _m.Messages);

        _m.Render.ReleaseCaptures();
        Assert.True(_m.Host.RunUntil(() => events.Count == 2, 10));

        Assert.Equal(["recover", "finished " + share], events);
        // Filtering keeps log order, so this checks that each of the two lines appears once and
        // that the local save comes before the end of the wait.
        Assert.Equal(["成功存到本地", "获得persisten文件"], _m.Messages.Where(l => l is "成功存到本地" or "获得persisten文件"));
        var (file, hint) = Assert.Single(_m.Bridge.Emulator.GalleryFiles);
        Assert.Equal("分享图已保存", hint);
        Assert.StartsWith(_photos + "Shares" + Path.DirectorySeparatorChar, file, StringComparison.Ordinal);
        var saved = new ReadableImage(1, 1);
        Assert.True(_m.Render.LoadImage(saved, File.ReadAllBytes(file)));
        Assert.Equal((90, 160), (saved.Width, saved.Height));
        Assert.InRange(saved.GetPixel(10, 10).R, 240, 255);
    }

    [Fact]
    public void A_second_capture_with_interface_stops_the_first_so_only_its_own_callback_runs()
    {
        var finished = new List<string>();
        _m.Render.HoldCaptures = true;
        _shot.TakeScreenShotWithUI(null, _ => finished.Add("first"), "Shares", "hint");
        // Lets the first capture get into its wait before the second one replaces it.
        _m.Host.Steps(4);

        _shot.TakeScreenShotWithUI(null, _ => finished.Add("second"), "Shares", "hint");
        _m.Render.ReleaseCaptures();
        Assert.True(_m.Host.RunUntil(() => finished.Count > 0, 20));
        // Extra frames give the first capture a chance to finish late, which would add a second
        // entry and a second gallery file.
        _m.Host.Steps(3);

        Assert.Equal(["second"], finished);
        Assert.Single(_m.Bridge.Emulator.GalleryFiles);
    }

    [Fact]
    public void A_file_that_never_appears_ends_the_capture_after_2000_checks_without_callbacks()
    {
        Build(8, 8);
        var finished = 0;
        _m.Render.HoldCaptures = true;
        _shot.TakeScreenShotWithUI(null, _ => finished++, "Shares", "hint");
        // Ten frames more than the 2000 checks, so a wait that ran on would log more than 2000
        // missing-file lines.
        _m.Host.Steps(2010);

        Assert.Equal(0, finished);
        Assert.Equal(2000, _m.Messages.Count(l => l.StartsWith("不存在文件", StringComparison.Ordinal)));
        // This line closes the wait even when no file was found, so its presence in a log does not
        // prove success.
        Assert.Equal("获得persisten文件", _m.Messages[^1]);
        Assert.Empty(_m.Bridge.Emulator.GalleryFiles);
    }

    [Fact]
    public void A_refused_capture_request_is_logged_and_the_wait_goes_on()
    {
        Build(8, 8);
        _m.Render.RefuseCaptures = true;
        _shot.TakeScreenShotWithUI(null, null, "Shares", "hint");
        _m.Host.Steps(3);

        Assert.Contains("no capture here", _m.Messages);
        // Logged although the request was refused; it marks the step as passed, not that a file
        // exists.
        Assert.Contains("成功存到本地", _m.Messages);
        Assert.Contains(_m.Messages, l => l.StartsWith("不存在文件", StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the host and scene. The old host goes first, which also deletes its temporary
    /// folder.
    /// </summary>
    private void Build(int width, int height)
    {
        _m.Dispose();
        _m = new MediaHost(width, height);
        // The trailing separator matters because the saver appends the folder name directly to
        // this text.
        _photos = Path.Combine(_m.Root, "DCIM") + Path.DirectorySeparatorChar;
        _m.Engine.SetService(new GallerySettings { PhotoFolder = _photos });
        var cameraObject = _m.Engine.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>().BackgroundColor = Sky;
        _shot = cameraObject.AddComponent<ScreenShot>();
        _shot.saveImageToGallry = _m.Add<SaveImageToGallry>("Gallery");
    }

    /// <summary>
    /// Reads one pixel from the middle, for example (45, 80) of a 90 by 160 target. ReadPixels
    /// works on ActiveTarget, which is set back to null afterwards so that later reads do not hit
    /// this target.
    /// </summary>
    private (byte, byte, byte) Centre(IRenderTarget target)
    {
        var image = new ReadableImage(1, 1);
        _m.Render.ActiveTarget = target;
        _m.Render.ReadPixels(target.Width / 2, target.Height / 2, 1, 1, image);
        _m.Render.ActiveTarget = null;
        var p = image.GetPixel(0, 0);
        return (p.R, p.G, p.B);
    }

    private static void Paint(ReadableImage image, byte r, byte g, byte b)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                image.SetPixel(x, y, r, g, b);
            }
        }
    }
}
