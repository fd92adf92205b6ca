namespace VeltoNS;

/// <summary>A share or invite campaign.</summary>
public class VeltoAppSharedCampaignInfo
{
    /// <summary>Share or invite.</summary>
    public VeltoAppSharedCampaignType campaignType;

    /// <summary>Campaign name.</summary>
    public string? name;

    /// <summary>Start time.</summary>
    public long startTime;

    /// <summary>End time.</summary>
    public long endTime;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoAppSharedCampaignInfo(VeltoAppSharedCampaignType campaignType, string? name, long startTime, long endTime)
    {
        this.campaignType = campaignType;
        this.name = name;
        this.startTime = startTime;
        this.endTime = endTime;
    }
}
