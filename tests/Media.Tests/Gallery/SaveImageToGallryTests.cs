/*
 * Checks how SaveImageToGallry writes images to the photo folder or the persistent data folder,
 * and how it registers Android saves with the gallery through the Java bridge. Each test saves a
 * small red image, steps the host so that the save task can end, then looks at the disk, the
 * emulated gallery and the log. Failures are expected as log lines, not as exceptions reaching the
 * caller. The photo folder setting is registered before the saver is added.
 */
using System.Text.RegularExpressions;
using Bramble.Rendering;

namespace GameShell.Media.Tests.Gallery;

public sealed partial class SaveImageToGallryTests : IDisposable
{
    private readonly MediaHost _m = new(64, 64);
    private readonly string _photos;
    private readonly SaveImageToGallry _saver;

    public SaveImageToGallryTests()
    {
        // Ends with a separator because folder names are appended as plain text: "DCIM/" and
        // "Shots" give "DCIM/Shots".
        _photos = Path.Combine(_m.Root, "phone", "DCIM") + Path.DirectorySeparatorChar;
        _m.Engine.SetService(new GallerySettings { PhotoFolder = _photos });
        _saver = _m.Add<SaveImageToGallry>("Gallery");
    }

    public void Dispose() => _m.Dispose();

    [Fact]
    public void SaveToAndroid_writes_jpeg_bytes_under_a_time_name_ending_png_and_registers_the_file()
    {
        _saver.SaveToAndroid(Red(), "Shots", "已保存");
        _m.Host.Step();

        var file = Assert.Single(Directory.GetFiles(_photos + "Shots"));
        Assert.Matches(TimeName(), Path.GetFileName(file));
        Assert.EndsWith(".png", file, StringComparison.Ordinal);
        // FF D8 FF opens a JPEG file, so the content is JPEG although the name ends in .png.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, File.ReadAllBytes(file)[..3]);
        Assert.Equal((file, "已保存"), Assert.Single(_m.Bridge.Emulator.GalleryFiles));
        // Each Java handle opened for the registration must be released again.
        Assert.Equal(0, _m.Bridge.OpenHandleCount);
    }

    [Fact]
    public void SaveToAndroid_appends_the_folder_name_directly_to_the_photo_folder()
    {
        _saver.SaveToAndroid(Red(), "Camera_Shell", "hint");
        _m.Host.Step();

        Assert.Single(Directory.GetFiles(_photos + "Camera_Shell"));
    }

    [Fact]
    public void Without_settings_the_photo_folder_lies_beside_the_persistent_data_folder()
    {
        // The slash at the end of the input is dropped before the suffix is added:
        // "/data/persistent/" gives "/data/persistent.gallery/DCIM/".
        Assert.Equal(_m.Persistent + ".gallery/DCIM/", new GallerySettings().ResolvePhotoFolder(_m.Persistent + "/"));
    }

    [Fact]
    public void SaveToPc_creates_the_missing_sub_folder_of_the_persistent_data_folder_and_registers_nothing()
    {
        // Started through the task runner instead of SaveToPc, so that the test holds the task and
        // can check that it ended.
        var task = _m.Engine.Tasks.Start(_saver.SaveToPc_IE(Red(), "Album"), _saver);
        _m.Host.Step();

        Assert.True(task.IsDone);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_m.Persistent, "Album")));
        Assert.Matches(TimeName(), Path.GetFileName(file));
        Assert.EndsWith(".jpg", file, StringComparison.Ordinal);
        Assert.Equal(0xFF, File.ReadAllBytes(file)[0]);
        Assert.Empty(_m.Bridge.Emulator.GalleryFiles);
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("Shots/../../Outside")]
    [InlineData("..")]
    public void Folder_names_leading_out_of_the_photo_or_data_folder_write_nothing(string hostile)
    {
        _saver.SaveToAndroid(Red(), hostile, "hint");
        _saver.SaveToPc(Red(), "../" + hostile);
        _m.Host.Step();

        Assert.Empty(Directory.GetFiles(_m.Root, "*", SearchOption.AllDirectories));
        Assert.Empty(_m.Bridge.Emulator.GalleryFiles);
        // One refusal for each of the two calls.
        Assert.Equal(2, _m.Messages.Count(l => l.Contains("leads outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged_and_nothing_is_registered()
    {
        Directory.CreateDirectory(_photos);
        // A file that already has the folder's name makes creating the folder fail. The photo
        // folder must exist first, or this write would throw.
        File.WriteAllText(_photos + "Taken", "a file where the folder should be");

        _saver.SaveToAndroid(Red(), "Taken", "hint");
        _m.Host.Step();

        Assert.Empty(_m.Bridge.Emulator.GalleryFiles);
        Assert.Contains(_m.Messages, l => l.StartsWith("[SaveImageToGallry] saving the image into \"Taken\" failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throw_of_the_gallery_library_is_logged_and_its_handle_released()
    {
        _m.Bridge.OverrideThrow(SaveImageToGallry.GalleryClassName, "scanFile");

        _saver.SaveToAndroid(Red(), "Shots", "hint");
        _m.Host.Step();

        // The image is written before registration, so it stays on disk when scanFile throws.
        Assert.Single(Directory.GetFiles(_photos + "Shots"));
        Assert.Contains(_m.Messages, l => l.StartsWith("[SaveImageToGallry] registering ", StringComparison.Ordinal) && l.Contains("thrown by test", StringComparison.Ordinal));
        Assert.Equal(0, _m.Bridge.OpenHandleCount);
    }

    [Fact]
    public void The_save_task_ends_at_the_end_of_its_frame()
    {
        var task = _m.Engine.Tasks.Start(_saver.SaveToAndroid_IE(Red(), "Shots", "hint"), _saver);

        Assert.False(task.IsDone);
        // Writing and registering happen inside Start, before any frame runs; only the end of the
        // task waits for the frame.
        Assert.Single(_m.Bridge.Emulator.GalleryFiles);
        _m.Host.Step();
        Assert.True(task.IsDone);
    }

    private static ReadableImage Red()
    {
        var image = new ReadableImage(16, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                image.SetPixel(x, y, 200, 10, 10);
            }
        }

        return image;
    }

    /// <summary>
    /// Exactly 18 digits and one of the two extensions, so a prefix or a counter added to the name
    /// would fail.
    /// </summary>
    [GeneratedRegex(@"^\d{18}\.(png|jpg)$")]
    private static partial Regex TimeName();
}
