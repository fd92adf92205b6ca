namespace VeltoNS;

// Real-name verification and play-time and spending limits.
public abstract partial class VeltoBase
{
    public abstract void showRealNameView(Action<string>? success, Action<string>? failed);

    public abstract void callRealNameUI(bool netWorkable, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror);

    public abstract void realNameRecharge(int amount, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror);

    public abstract void openPrevention();

    public abstract long getTotalOnlineTime();

    public abstract void fetchIdCardInfo(Action<VeltoSDKIdCardInfo?>? success, Action<VeltoSDKError?>? failed);

    public abstract void verifyIdCard(string? realName, string? cardNumber, Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchPaidAmount(Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract void openRealnamePrevention();

    public abstract long getPreventionTotalOnlineTime();

    public abstract VeltoSDKRealnameHeartBeat? getRealnameHeartBeat();

    public abstract void queryRealnameInfo(Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed);

    public abstract void realnameAuthentication(string? realname, string? cardNumber, Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed);

    public abstract void fetchPaidAmountMonthly(int amount, Action<VeltoSDKRealnamePaidAmountInfo?>? success, Action<VeltoSDKError?>? failed);
}
