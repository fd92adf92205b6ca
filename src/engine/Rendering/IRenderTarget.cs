namespace Bramble.Rendering;

/// <summary>An off-screen image that can be drawn into and read back, made by <see cref="IRenderServices.CreateRenderTarget"/>. Main thread only.</summary>
public interface IRenderTarget : IRenderSource, IDisposable
{
    /// <summary>Whether the target has a depth buffer (targets made by the render services have none).</summary>
    bool HasDepth { get; }

    /// <summary>Whether <see cref="IDisposable.Dispose"/> was called.</summary>
    bool IsDisposed { get; }
}
