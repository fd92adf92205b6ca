using Bramble.Scenes;
using Bramble.Ui;

namespace Bramble.Rendering;

/// <summary>
/// A camera: each frame the window host renders the UI objects below the camera's object into an image of
/// <see cref="PixelWidth"/> × <see cref="PixelHeight"/>, hands it to the <see cref="IRenderedImageHook"/>
/// components on the camera's object (source → destination) and shows the destination under the interface
/// overlay (every UI object not below a camera). The host keeps the pixel size equal to the screen's.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Width in pixels of the rendered image.</summary>
    public int PixelWidth { get; set; } = 720;

    /// <summary>Height in pixels of the rendered image.</summary>
    public int PixelHeight { get; set; } = 1280;

    /// <summary>Colour the image is cleared to before drawing.</summary>
    public UiColor BackgroundColor { get; set; } = new(20, 24, 32);

    /// <summary>Takes the screen's size at once where there is a screen, so code reading the size on creation sees it.</summary>
    protected internal override void OnCreate()
    {
        if (Engine.GetService<IRenderServices>() is { } render)
        {
            PixelWidth = render.ScreenWidth;
            PixelHeight = render.ScreenHeight;
        }
    }
}
