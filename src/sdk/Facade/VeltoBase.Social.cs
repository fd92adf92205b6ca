namespace VeltoNS;

// Sharing, invitations, rankings, cloud saves, redeem codes and links.
public abstract partial class VeltoBase
{
    /// <summary>Creates the player's invitation code.</summary>
    public abstract void createInviteCode(Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Fetches the players invited by this player.</summary>
    public abstract void fetchInviteeList(Action<List<object?>?>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Redeems another player's invitation code.</summary>
    public abstract void uploadInviteCode(string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Opens the chat group link.</summary>
    public abstract bool openJoinChatGroup();

    /// <summary>Opens the WhatsApp chat link.</summary>
    public abstract bool openJoinWhatsappChatting();

    /// <summary>Opens the SDK's rating view.</summary>
    public abstract bool openRatingView();

    /// <summary>Opens the store's rating page.</summary>
    public abstract bool openRate();

    /// <summary>Opens the rating page of a store.</summary>
    public abstract bool openRate(string? shop);

    /// <summary>Fetches a page of the leaderboard.</summary>
    public abstract void fetchRanking(string? uid, int page, int size, Action<VeltoSDKRanking?>? success, Action<VeltoSDKError?>? failure);

    /// <summary>Saves the player's data in the cloud.</summary>
    public abstract void saveCloudCache(string? uid, long version, string? data, Action? success, Action<VeltoSDKError?>? failed);

    /// <summary>Reads the player's cloud save.</summary>
    public abstract void getCloudCache(string? uid, Action<VeltoSDKCloudCache?>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Redeems a code.</summary>
    public abstract void getRedeem(string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Shares to WeChat.</summary>
    public abstract void openShareToWechat(string? entrance, VeltoWechatSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure);

    /// <summary>Shares to QQ.</summary>
    public abstract void openShareToQQ(string? entrance, VeltoQQSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure);

    /// <summary>The share campaign; a default share record when the SDK has none.</summary>
    public abstract VeltoAppSharedCampaignInfo? getSharedCampaignInfo();

    /// <summary>The invitation campaign; a default invite record when the SDK has none.</summary>
    public abstract VeltoAppSharedCampaignInfo? getInvitedCampaignInfo();

    /// <summary>Fetches the invitation bonuses.</summary>
    public abstract void fetchInviteBonusList(Action<List<VeltoInviteBonusCategory>>? success, Action<VeltoSDKError?>? failure);

    /// <summary>Accepts an invitation bonus.</summary>
    public abstract void acceptInviteBonus(string? inviteId, string? pkey, Action? success, Action<VeltoSDKError?>? failure);
}
