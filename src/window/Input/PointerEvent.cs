using System.Numerics;

namespace Bramble.Window.Input;

/// <summary>A press or release at a window position (pixels, top-left origin).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
