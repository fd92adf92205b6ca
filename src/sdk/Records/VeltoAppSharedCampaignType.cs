namespace VeltoNS;

/// <summary>Share or invite campaign.</summary>
#pragma warning disable CA1707, CA1008, CA1027 // Member names and values are those the SDK sends.
public enum VeltoAppSharedCampaignType
{
    /// <summary>share (0).</summary>
    share = 0,
    /// <summary>invite (1).</summary>
    invite = 1,
}
#pragma warning restore CA1707, CA1008, CA1027
