using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private readonly Dictionary<string, (long Version, string? Data)> _cloud = new(StringComparer.Ordinal);
    private readonly HashSet<(string? InviteId, string? Pkey)> _acceptedBonuses = [];

    internal void CreateInviteCode() => Answer("createInviteCodeSuccess", Profile.Social.InviteCode ?? string.Empty);

    internal void FetchInviteeList() => Answer("fetchInviteeListSuccess", SdkJson.Text(Profile.Social.Invitees));

    internal void UploadInviteCode(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            Answer("uploadInviteCodeFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("invite", 5001, "empty invite code"))));
            return;
        }

        Answer("uploadInviteCodeSuccess", _token?.AccountID ?? Profile.Device.Puid ?? string.Empty);
    }

    internal void FetchRanking(string? uid, int page, int size)
    {
        if (page < 1 || size < 1)
        {
            Answer("fetchRankingFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("ranking", 5101, "page and size start at 1"))));
            return;
        }

        var rows = Profile.Social.Ranking;
        var own = rows.FirstOrDefault(r => r.Uid == uid) ?? new RankingRowProfile { Uid = uid };
        var list = new JsonArray();
        foreach (var row in rows.Skip((int)Math.Min(int.MaxValue, ((long)page - 1) * size)).Take(size))
        {
            list.Add(SdkJson.RankingRow(row));
        }

        Answer("fetchRankingSuccess", SdkJson.Text(SdkJson.Obj(("userInfo", SdkJson.RankingRow(own)), ("rankList", list))));
    }

    internal void SaveCloudFile(string? uid, long version, string? data)
    {
        if (string.IsNullOrEmpty(uid))
        {
            Answer("saveCloudCacheFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("cloud", 5201, "no uid"))));
            return;
        }

        _cloud[uid] = (version, data);
        Answer("saveCloudCacheSuccess", string.Empty);
    }

    internal void GetCloudFile(string? uid)
    {
        if (uid is null || !_cloud.TryGetValue(uid, out var save))
        {
            Answer("getCloudCacheFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("cloud", 5202, "no cloud save for " + (uid ?? "null")))));
            return;
        }

        Answer("getCloudCacheSuccess", SdkJson.Text(SdkJson.Obj(("fileVersion", save.Version), ("fileData", SdkJson.Str(save.Data)))));
    }

    internal void GetRedeem(string? code)
    {
        if (code is not null && Profile.Social.RedeemCodes.TryGetValue(code, out var reward))
        {
            Answer("getRedeemSuccess", reward);
        }
        else
        {
            Answer("getRedeemFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("redeem", 5301, "unknown redeem code"))));
        }
    }

    /// <summary>A share succeeds when its data is a JSON object; anything else fails as the SDK would.</summary>
    internal void Share(string? entrance, string? sharedJson)
    {
        var ok = false;
        if (!string.IsNullOrEmpty(sharedJson))
        {
            try
            {
                ok = JsonNode.Parse(sharedJson) is JsonObject;
            }
            catch (JsonException)
            {
                ok = false;
            }
        }

        if (ok)
        {
            Answer("appsharedSuccess", entrance ?? string.Empty);
        }
        else
        {
            Answer("appshareFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("share", 5401, "shared data is not a JSON object"))));
        }
    }

    internal string? CampaignJson(bool invited)
    {
        var c = invited ? Profile.Social.InvitedCampaign : Profile.Social.SharedCampaign;
        return c is null ? null : SdkJson.Text(SdkJson.Campaign(c));
    }

    internal void FetchInviteBonusList()
    {
        var categories = new JsonArray();
        foreach (var category in Profile.Social.InviteBonus)
        {
            var bonuses = new JsonArray();
            foreach (var b in category.BonusList)
            {
                bonuses.Add(SdkJson.Obj(("inviteId", SdkJson.Str(b.InviteId)), ("pkey", SdkJson.Str(b.Pkey)), ("accept", _acceptedBonuses.Contains((b.InviteId, b.Pkey)))));
            }

            categories.Add(new JsonObject { ["total"] = category.Total, ["bonusList"] = bonuses, ["category"] = category.Category });
        }

        Answer("fetchInviteBonusSuccess", SdkJson.Text(categories));
    }

    internal void AcceptInviteBonus(string? inviteId, string? pkey)
    {
        var exists = Profile.Social.InviteBonus.SelectMany(c => c.BonusList).Any(b => b.InviteId == inviteId && b.Pkey == pkey);
        if (exists && _acceptedBonuses.Add((inviteId, pkey)))
        {
            Answer("acceptInviteBonusSuccess", string.Empty);
        }
        else
        {
            Answer("acceptInviteBonusFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("invite", 5002, exists ? "bonus already accepted" : "unknown bonus"))));
        }
    }
}
