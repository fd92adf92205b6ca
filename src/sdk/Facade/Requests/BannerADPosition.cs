namespace VeltoNS;

/// <summary>Where a banner advertisement is placed; sent to Java as its number.</summary>
public enum BannerADPosition
{
    /// <summary>Bottom edge, centred.</summary>
    bottomCenter = 0,

    /// <summary>Top edge, centred.</summary>
    topCenter = 1,
}
