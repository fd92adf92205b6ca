namespace Bramble.Rendering;

/// <summary>Where the window host gets the encoded bytes (PNG) of a picture named by a UI image; attach one with <c>engine.SetService&lt;IPictureSource&gt;</c>.</summary>
public interface IPictureSource
{
    /// <summary>The bytes of the picture <paramref name="name"/>, or null when there is none by that name. Main thread.</summary>
    byte[]? GetPictureBytes(string name);
}
