namespace Bramble.Gui;

/// <summary>The touches of the current frame (the window host emulates one from the left mouse button). Main thread only.</summary>
public interface ITouchInput
{
    /// <summary>Number of touches this frame.</summary>
    int TouchCount { get; }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No touch with that index.</exception>
    Touch GetTouch(int index);
}
