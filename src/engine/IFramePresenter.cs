namespace Bramble;

/// <summary>What a window host plugs into the frame loop: the GUI pass and the drawing. Main thread only.</summary>
public interface IFramePresenter
{
    /// <summary>Called before the components' GUI calls of the frame (input for the immediate-mode GUI is read here).</summary>
    void BeginGui(Engine engine);

    /// <summary>Called after the components' GUI calls.</summary>
    void EndGui(Engine engine);

    /// <summary>Draws the frame.</summary>
    void Draw(Engine engine);
}
