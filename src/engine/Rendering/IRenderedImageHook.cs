namespace Bramble.Rendering;

/// <summary>
/// Implemented by a component on a <see cref="Camera"/>'s object: called on the main thread after the camera
/// rendered each frame. It must bring <paramref name="source"/> to <paramref name="destination"/> (usually with
/// <see cref="IRenderServices.Blit"/>), or the player sees nothing of the camera that frame.
/// </summary>
public interface IRenderedImageHook
{
    /// <summary>The camera's rendered image and the target it must reach.</summary>
    void OnRenderImage(IRenderTarget source, IRenderTarget destination);
}
