namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private int _realNameStatus;

    /// <summary>Milliseconds of play since the SDK started (0 before).</summary>
    internal long OnlineMilliseconds() => IsStarted ? (long)Math.Round((Now - _startedAt) * 1000) : 0;

    internal void ShowRealNameView() => Answer("showRealNameViewSuccess", "verified");

    internal void RealNameStart(bool netWorkable) =>
        Answer("sdkRealNameStartOnSuccessful", netWorkable ? "online" : "offline");

    internal void RealNameRecharge(int amount)
    {
        if (amount < 0)
        {
            Answer("sdkRealNameStartOnFailedError", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("realname", 4001, "negative amount"))));
        }
        else
        {
            Answer("sdkRealNameStartOnSuccessful", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    internal void FetchIdCardInfo() =>
        Answer("fetchIdCardInfoSuccess", SdkJson.Text(SdkJson.Obj(("birthday", SdkJson.Str(Profile.RealName.Birthday)))));

    internal void VerifyIdCard(string? name, string? card, string success, string failure, bool record)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(card))
        {
            Answer(failure, SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("realname", 4002, "name and card number are needed"))));
            return;
        }

        _realNameStatus = 2;
        Answer(success, record ? RealNameInfoJson() : "verified");
    }

    internal void QueryRealnameInfo() => Answer("queryRealnameInfoSuccess", RealNameInfoJson());

    internal void FetchPaidAmountMonthly(int amount) => Answer(
        "fetchPaidAmountMonthlySuccess",
        SdkJson.Text(SdkJson.Obj(("queryAmount", (long)amount), ("rechargeAmount", Profile.RealName.PaidThisMonth), ("status", 0))));

    internal string HeartBeatJson()
    {
        var ms = OnlineMilliseconds();
        return SdkJson.Text(SdkJson.Obj(("totalTime_ms", ms), ("totalTimeIdCard_ms", ms), ("status", Profile.RealName.HeartBeatStatus)));
    }

    private string RealNameInfoJson() =>
        SdkJson.Text(SdkJson.Obj(("status", _realNameStatus), ("birthday", SdkJson.Str(Profile.RealName.Birthday))));
}
