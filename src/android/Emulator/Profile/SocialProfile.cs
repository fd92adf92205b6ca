using System.Text.Json.Nodes;

namespace Bramble.Android;

/// <summary>Invitations, rankings, redeem codes, campaigns and links.</summary>
public sealed class SocialProfile
{
    /// <summary>Text of "createInviteCodeSuccess".</summary>
    public string? InviteCode { get; set; } = "INVITE01";

    /// <summary>JSON array of "fetchInviteeListSuccess".</summary>
    public JsonArray Invitees { get; set; } = [];

    /// <summary>The leaderboard, best first.</summary>
    public List<RankingRowProfile> Ranking { get; set; } = [new() { Uid = "100000001", Rank = 1, Level = 10, Nickname = "Player" }];

    /// <summary>Redeem code to reward text.</summary>
    public Dictionary<string, string> RedeemCodes { get; set; } = [];

    /// <summary>Answer of "getSharedCampaignInfo"; null answers null.</summary>
    public CampaignProfile? SharedCampaign { get; set; }

    /// <summary>Answer of "getInvitedCampaignInfo"; null answers null.</summary>
    public CampaignProfile? InvitedCampaign { get; set; }

    /// <summary>Categories of "fetchInviteBonusSuccess".</summary>
    public List<BonusCategoryProfile> InviteBonus { get; set; } = [];

    /// <summary>Result of the chat-group, WhatsApp, rating view and rating links.</summary>
    public bool LinksOpen { get; set; } = true;
}
