namespace VeltoNS;

/// <summary>Where a native advertisement is placed; sent to Java as its number.</summary>
public enum SDKNavtiveAdPosition
{
    /// <summary>Bottom edge, centred.</summary>
    bottomCenter = 0,

    /// <summary>Top edge, centred.</summary>
    topCenter = 1,
}
