/*
 * Wraps a GL framebuffer with one RGBA colour texture, built in the constructor and exposed as a
 * Raylib render texture. The object does not free its own GL handles: Dispose marks it as disposed
 * and passes it to the owning render services, which unload both.
 */
using Bramble.Rendering;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>An off-screen colour buffer without depth, on the window's GL context. Main thread only.</summary>
internal sealed unsafe class RaylibRenderTarget : IRenderTarget
{
    private readonly RaylibRenderServices _owner;

    public RaylibRenderTarget(RaylibRenderServices owner, int width, int height)
    {
        _owner = owner;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            throw new InvalidOperationException("Creating a " + width + "x" + height + " render target failed (no framebuffer).");
        }

        Rlgl.EnableFramebuffer(fbo);
        // Passing null allocates the storage without filling it, so the contents are undefined
        // until the first clear.
        var tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        // The framebuffer is unbound before the result is checked, so neither outcome leaves it
        // bound.
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            // The constructor is about to throw, so no owner will ever see these handles and they
            // must be freed here.
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            throw new InvalidOperationException("Creating a " + width + "x" + height + " render target failed (framebuffer incomplete).");
        }

        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Width = width;
        Height = height;
    }

    public RenderTexture2D Target { get; }

    public int Width { get; }

    public int Height { get; }

    public bool HasDepth => false;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // The flag is set before the release, and a second Dispose returns early because of it.
        IsDisposed = true;
        _owner.Release(this);
    }
}
