namespace Bramble.Android;

/// <summary>A share or invitation campaign.</summary>
public sealed class CampaignProfile
{
    /// <summary>0 share, 1 invite.</summary>
    public int CampaignType { get; set; }

    /// <summary>Name.</summary>
    public string? Name { get; set; }

    /// <summary>Start time.</summary>
    public long StartTime { get; set; }

    /// <summary>End time.</summary>
    public long EndTime { get; set; }
}
