namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private double _startedAt;
    private int _failedStarts;

    internal void Init(string? contentVersion)
    {
        ContentVersion = contentVersion;
        if (!Profile.Startup.Succeeds || _failedStarts < Profile.Startup.FailuresBeforeSuccess)
        {
            _failedStarts++;
            Answer("sdkInitFailed", SdkJson.Text(SdkJson.Error(Profile.Startup.Error)));
            return;
        }

        if (!IsStarted)
        {
            IsStarted = true;
            _startedAt = Now;
            ResetAds(Now);
        }

        var at = Answer("sdkInitSuccess", string.Empty);
        if (Profile.AdvertisingIngameParams.Count > 0)
        {
            Schedule("advertisingInGameOnlineParams", at, () => StringMapJson(Profile.AdvertisingIngameParams));
        }

        if (Profile.Startup.PackageUpdated)
        {
            Schedule("packageUpdateSuccess", at, () => string.Empty);
        }
    }

    private void InitState()
    {
        foreach (var u in Profile.Purchases.Unconsumed)
        {
            _purchases.Add(new Purchase(u.ItemID!, u.SdkOrderID!, u.PurchaseTimeMS, u.CpOrderID));
        }

        _subscriptions.AddRange(Profile.Subscriptions);
        _realNameStatus = Profile.RealName.Status;
        foreach (var category in Profile.Social.InviteBonus)
        {
            foreach (var bonus in category.BonusList)
            {
                if (bonus.Accept)
                {
                    _acceptedBonuses.Add((bonus.InviteId, bonus.Pkey));
                }
            }
        }

        ResetAds(double.PositiveInfinity);
    }

    private static string StringMapJson(Dictionary<string, string?> map)
    {
        var o = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in map)
        {
            o[k] = v;
        }

        return SdkJson.Text(o);
    }
}
