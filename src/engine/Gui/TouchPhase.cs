namespace Bramble.Gui;

/// <summary>What a touch did this frame.</summary>
public enum TouchPhase
{
    /// <summary>Put down this frame.</summary>
    Began,

    /// <summary>Moved since the last frame.</summary>
    Moved,

    /// <summary>Held still.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,
}
