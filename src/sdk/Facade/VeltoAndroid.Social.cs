/*
 * Carries sharing, invitations, rankings, cloud saves, redeem codes and rating prompts to the
 * native SDK. Requests with callbacks store them in static slots of VeltoCallbackManager and then
 * call Java, in that order, so an answer finds its callback. Some calls answer directly instead:
 * the chat and rating calls return a bool, and the campaign getters decode text into a record. The
 * two share calls use one common pair of slots, so they cannot be tracked independently.
 */
using Bramble.Android;

namespace VeltoNS;

// Sharing, invitations, rankings, cloud saves, redeem codes and links.
public partial class VeltoAndroid
{
    private const string UnknownCampaignName = "unkonwn";

    public override void createInviteCode(Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.createInviteCodeSuccessDelegate = success;
        VeltoCallbackManager.createInviteCodeFailedDelegate = failed;
        _createInviteCode();
    }

    public override void fetchInviteeList(Action<List<object?>?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchInviteeListSuccessDelegate = success;
        VeltoCallbackManager.fetchInviteeListFailedDelegate = failed;
        _fetchInviteeList();
    }

    public override void uploadInviteCode(string? code, Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.uploadInviteCodeSuccessDelegate = success;
        VeltoCallbackManager.uploadInviteCodeFailedDelegate = failed;
        _uploadInviteCode(code);
    }

    /// <summary>
    /// The bool comes straight from Java in the same call; no slot is involved. The same holds for
    /// the chat and rating calls that follow.
    /// </summary>
    public override bool openJoinChatGroup() => CallBoolean(VeltoPlugin, "openJoinChatGroup");

    public override bool openJoinWhatsappChatting() => CallBoolean(VeltoPlugin, "openJoinWhatsappChatting");

    public override bool openRatingView() => CallBoolean(VeltoPlugin, "openRatingView");

    /// <summary>
    /// Both overloads reach the Java method openRating, this one without arguments and the next
    /// with the shop text. Passing a null shop is therefore not the same call as leaving it out.
    /// </summary>
    public override bool openRate() => CallBoolean(VeltoPlugin, "openRating");

    public override bool openRate(string? shop) => CallBoolean(VeltoPlugin, "openRating", _ => [Text(shop)]);

    /// <summary>
    /// Page and size go to Java unchecked, so whether pages start at 0 or 1 is for the native side
    /// to decide.
    /// </summary>
    public override void fetchRanking(string? uid, int page, int size, Action<VeltoSDKRanking?>? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.fetchRankingSuccessDelegate = success;
        VeltoCallbackManager.fetchRankingFailedDelegate = failure;
        Call(VeltoPlugin, "fetchRanking", _ => [Text(uid), JavaValue.Of(page), JavaValue.Of(size)]);
    }

    /// <summary>
    /// Java knows this as saveCloudFile, and getCloudCache as getCloudFile. The version is passed
    /// as a long next to the data; nothing here compares it with a version already saved, so any
    /// conflict is left to the native side.
    /// </summary>
    public override void saveCloudCache(string? uid, long version, string? data, Action? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.saveCloudCacheSuccessDelegate = success;
        VeltoCallbackManager.saveCloudCacheFailedDelegate = failed;
        Call(VeltoPlugin, "saveCloudFile", _ => [Text(uid), JavaValue.Of(version), Text(data)]);
    }

    public override void getCloudCache(string? uid, Action<VeltoSDKCloudCache?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.getCloudCacheSuccessDelegate = success;
        VeltoCallbackManager.getCloudCacheFailedDelegate = failed;
        Call(VeltoPlugin, "getCloudFile", _ => [Text(uid)]);
    }

    public override void getRedeem(string? code, Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.getRedeemSuccessDelegate = success;
        VeltoCallbackManager.getRedeemFailDelegate = failed;
        Call(VeltoPlugin, "getRedeemData", _ => [Text(code)]);
    }

    /// <summary>
    /// Shares its two slots with openShareToQQ: starting a share to one app while the other is
    /// unanswered replaces the earlier callbacks, and the callbacks do not say which app answered.
    /// </summary>
    public override void openShareToWechat(string? entrance, VeltoWechatSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.appshareSuccessDelegate = success;
        VeltoCallbackManager.appshareFailureDelegate = failure;
        // Written before Call, so an error while writing the JSON is raised before the native
        // share starts. The slots have already been replaced by then.
        var json = SharedDataJson.Write(sharedData);
        Call(VeltoPlugin, "openShareToWeChat", _ => [Text(entrance), Text(json)]);
    }

    public override void openShareToQQ(string? entrance, VeltoQQSharedData? sharedData, Action? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.appshareSuccessDelegate = success;
        VeltoCallbackManager.appshareFailureDelegate = failure;
        var json = SharedDataJson.Write(sharedData);
        Call(VeltoPlugin, "openShareToQQ", _ => [Text(entrance), Text(json)]);
    }

    /// <summary>
    /// The result depends on Java's text. Null gives a default record of type share with both
    /// numbers 0; empty or unreadable text gives null through ReadRecord, and unreadable text is
    /// also logged. Callers must therefore handle both a zero record and null.
    /// </summary>
    public override VeltoAppSharedCampaignInfo? getSharedCampaignInfo() =>
        ReadCampaign(CallString(VeltoPlugin, "getSharedCampaignInfo"), VeltoAppSharedCampaignType.share, "getSharedCampaignInfo");

    /// <summary>
    /// Works like getSharedCampaignInfo, but its default record has type invite. The type passed in
    /// is used only for a null answer; otherwise the record is whatever the text decodes to.
    /// </summary>
    public override VeltoAppSharedCampaignInfo? getInvitedCampaignInfo() =>
        ReadCampaign(CallString(VeltoPlugin, "getInvitedCampaignInfo"), VeltoAppSharedCampaignType.invite, "getInvitedCampaignInfo");

    public override void fetchInviteBonusList(Action<List<VeltoInviteBonusCategory>>? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.fetchInviteBonusListSuccessDelegate = success;
        VeltoCallbackManager.fetchInviteBonusListFailureDelegate = failure;
        Call(VeltoPlugin, "fetchInviteBonusList");
    }

    /// <summary>
    /// The success callback carries no data, so a caller that needs to know which bonus was
    /// accepted must remember inviteId and pkey itself.
    /// </summary>
    public override void acceptInviteBonus(string? inviteId, string? pkey, Action? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.acceptInviteBonusSuccessDelegate = success;
        VeltoCallbackManager.acceptInviteBonusFailureDelegate = failure;
        Call(VeltoPlugin, "acceptInviteBonus", _ => [Text(inviteId), Text(pkey)]);
    }

    // An absent answer means no campaign of that kind is known: a default record, not nothing.
    private static VeltoAppSharedCampaignInfo? ReadCampaign(string? text, VeltoAppSharedCampaignType whenAbsent, string operation) =>
        text is null
            ? new VeltoAppSharedCampaignInfo(whenAbsent, UnknownCampaignName, 0, 0)
            : ReadRecord<VeltoAppSharedCampaignInfo>(text, operation);

    private static void _createInviteCode() => Call(VeltoPlugin, "createInviteCode");

    private static void _fetchInviteeList() => Call(VeltoPlugin, "fetchInviteeList");

    private static void _uploadInviteCode(string? code) => Call(VeltoPlugin, "uploadInviteCode", _ => [Text(code)]);
}
