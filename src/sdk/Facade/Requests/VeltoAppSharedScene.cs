namespace VeltoNS;

/// <summary>Where a share is posted; written into the share JSON as its number.</summary>
public enum VeltoAppSharedScene
{
    /// <summary>A chat session.</summary>
    Session = 0,

    /// <summary>The timeline.</summary>
    Timeline = 1,

    /// <summary>The zone.</summary>
    Zone = 2,
}
