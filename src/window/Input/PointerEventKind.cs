namespace Bramble.Window.Input;

/// <summary>Press or release of the left mouse button.</summary>
public enum PointerEventKind
{
    /// <summary>Pressed.</summary>
    Down,

    /// <summary>Released.</summary>
    Up,
}
