namespace Bramble.Rendering;

/// <summary>Something that can be copied into a render target: a render target's image or a <see cref="ReadableImage"/>.</summary>
public interface IRenderSource
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }
}
