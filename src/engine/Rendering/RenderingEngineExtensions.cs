using Bramble.Gui;

namespace Bramble.Rendering;

/// <summary>Look-ups of the window host's services with a clear error where there is no window.</summary>
public static class RenderingEngineExtensions
{
    /// <summary>The render services of the engine's window host.</summary>
    /// <exception cref="InvalidOperationException">The engine runs without a window (headless host).</exception>
    public static IRenderServices RequireRenderServices(this Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<IRenderServices>()
            ?? throw new InvalidOperationException("Rendering is not available: this engine runs without a window (headless host), so there are no render targets, read-back or screen captures.");
    }

    /// <summary>The clipboard attached to the engine.</summary>
    /// <exception cref="InvalidOperationException">No clipboard is attached (headless host without one).</exception>
    public static IClipboard RequireClipboard(this Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<IClipboard>()
            ?? throw new InvalidOperationException("No clipboard is available: attach one with engine.SetService<IClipboard>(...) (the window host attaches the system clipboard).");
    }
}
