namespace VeltoNS;

/// <summary>A share or invite campaign.</summary>
public class VeltoAppSharedCampaignInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Share or invite.</summary>
    public VeltoAppSharedCampaignType campaignType;

    /// <summary>Campaign name.</summary>
    public string? name;

    /// <summary>Start time.</summary>
    public long startTime;

    /// <summary>End time.</summary>
    public long endTime;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoAppSharedCampaignInfo(VeltoAppSharedCampaignType campaignType, string? name, long startTime, long endTime)
    {
        this.campaignType = campaignType;
        this.name = name;
        this.startTime = startTime;
        this.endTime = endTime;
    }
}
