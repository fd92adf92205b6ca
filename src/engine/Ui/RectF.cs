namespace Bramble.Ui;

/// <summary>An axis-aligned rectangle in pixels, Y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>Whether the point lies inside.</summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
}
