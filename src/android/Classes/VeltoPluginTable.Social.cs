using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void Social(JavaClassDefinition d, SdkEmulator emu) => d
        .VoidMethod("createInviteCode", [], _ => emu.CreateInviteCode())
        .VoidMethod("fetchInviteeList", [], _ => emu.FetchInviteeList())
        .VoidMethod("uploadInviteCode", [S], c => emu.UploadInviteCode(c.String(0)))
        .BoolMethod("openJoinChatGroup", [], _ => emu.Profile.Social.LinksOpen)
        .BoolMethod("openJoinWhatsappChatting", [], _ => emu.Profile.Social.LinksOpen)
        .BoolMethod("openRatingView", [], _ => emu.Profile.Social.LinksOpen)
        .BoolMethod("openRating", [], _ => emu.Profile.Social.LinksOpen)
        .BoolMethod("openRating", [S], _ => emu.Profile.Social.LinksOpen)
        .VoidMethod("fetchRanking", [S, I, I], c => emu.FetchRanking(c.String(0), c.Int(1), c.Int(2)))
        .VoidMethod("saveCloudFile", [S, J, S], c => emu.SaveCloudFile(c.String(0), c.Long(1), c.String(2)))
        .VoidMethod("getCloudFile", [S], c => emu.GetCloudFile(c.String(0)))
        .VoidMethod("getRedeemData", [S], c => emu.GetRedeem(c.String(0)))
        .VoidMethod("openShareToWeChat", [S, S], c => emu.Share(c.String(0), c.String(1)))
        .VoidMethod("openShareToQQ", [S, S], c => emu.Share(c.String(0), c.String(1)))
        .StringMethod("getSharedCampaignInfo", [], _ => emu.CampaignJson(invited: false))
        .StringMethod("getInvitedCampaignInfo", [], _ => emu.CampaignJson(invited: true))
        .VoidMethod("fetchInviteBonusList", [], _ => emu.FetchInviteBonusList())
        .VoidMethod("acceptInviteBonus", [S, S], c => emu.AcceptInviteBonus(c.String(0), c.String(1)));
}
