namespace VeltoNS;

// Sharing, invitations, rankings, cloud saves, redeem codes and links.
public abstract partial class VeltoBase
{
    public abstract void createInviteCode(Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchInviteeList(Action<List<object?>?>? success, Action<VeltoSDKError?>? failed);

    public abstract void uploadInviteCode(string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract bool openJoinChatGroup();

    public abstract bool openJoinWhatsappChatting();

    public abstract bool openRatingView();

    public abstract bool openRate();

    public abstract bool openRate(string? shop);

    public abstract void fetchRanking(string? uid, int page, int size, Action<VeltoSDKRanking?>? success, Action<VeltoSDKError?>? failure);

    public abstract void saveCloudCache(string? uid, long version, string? data, Action? success, Action<VeltoSDKError?>? failed);

    public abstract void getCloudCache(string? uid, Action<VeltoSDKCloudCache?>? success, Action<VeltoSDKError?>? failed);

    public abstract void getRedeem(string? code, Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void openShareToWechat(string? entrance, VeltoWechatSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure);

    public abstract void openShareToQQ(string? entrance, VeltoQQSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure);

    public abstract VeltoAppSharedCampaignInfo? getSharedCampaignInfo();

    public abstract VeltoAppSharedCampaignInfo? getInvitedCampaignInfo();

    public abstract void fetchInviteBonusList(Action<List<VeltoInviteBonusCategory>>? success, Action<VeltoSDKError?>? failure);

    public abstract void acceptInviteBonus(string? inviteId, string? pkey, Action? success, Action<VeltoSDKError?>? failure);
}
