using System.Numerics;

namespace Bramble.Gui;

/// <summary>
/// One touch of a frame. Positions are screen pixels with the origin at the bottom left and Y growing
/// upwards (as on a phone), so dragging a finger up gives a positive <see cref="DeltaPosition"/>.Y.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
