using System.Numerics;

namespace Bramble.Window.Input;

/// <summary>Everything the user did since the last frame, in order: presses and releases are kept even when both fell in one frame.</summary>
public sealed class FrameInput
{
    /// <summary>Presses and releases, oldest first.</summary>
    public List<PointerEvent> PointerEvents { get; } = [];

    /// <summary>Typed characters (codepoints), oldest first.</summary>
    public List<int> Characters { get; } = [];

    /// <summary>Backspace presses (including repeats).</summary>
    public int Backspaces { get; set; }

    /// <summary>Times Ctrl+V was pressed (paste into the focused text field).</summary>
    public int Pastes { get; set; }

    /// <summary>Mouse wheel movement (positive away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Pointer position at the end of the frame's input.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Whether the left button was held at the end of the frame's input.</summary>
    public bool ButtonDown { get; set; }
}
