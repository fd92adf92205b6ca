namespace VeltoNS;

/// <summary>What a share carries; written into the share JSON as its number.</summary>
public enum VeltoAppSharedMediaType
{
    /// <summary>A mini program.</summary>
    MiniProgram = 0,

    /// <summary>An image.</summary>
    Image = 1,
}
