namespace VeltoNS;

// Real-name verification and play-time and spending limits.
public abstract partial class VeltoBase
{
    /// <summary>Shows the SDK's real-name screen.</summary>
    public abstract void showRealNameView(Action<string>? success, Action<string>? failed);

    /// <summary>Starts the SDK's real-name verification flow.</summary>
    public abstract void callRealNameUI(bool netWorkable, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror);

    /// <summary>Checks a recharge amount against the real-name spending limits.</summary>
    public abstract void realNameRecharge(int amount, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror);

    /// <summary>Switches the play-time limits on.</summary>
    public abstract void openPrevention();

    /// <summary>Total play time as the SDK counts it.</summary>
    public abstract long getTotalOnlineTime();

    /// <summary>Fetches the identity card data of the player.</summary>
    public abstract void fetchIdCardInfo(Action<VeltoSDKIdCardInfo?>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Verifies a real name and identity card number.</summary>
    public abstract void verifyIdCard(string? realName, string? cardNumber, Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Stores the callbacks of the paid-amount answer; makes no native call.</summary>
    public abstract void fetchPaidAmount(Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Switches the real-name play-time limits on.</summary>
    public abstract void openRealnamePrevention();

    /// <summary>Total play time counted by the real-name limits.</summary>
    public abstract long getPreventionTotalOnlineTime();

    /// <summary>The real-name heartbeat, read at once; no record for an absent or empty answer.</summary>
    public abstract VeltoSDKRealnameHeartBeat? getRealnameHeartBeat();

    /// <summary>Queries the player's real-name status.</summary>
    public abstract void queryRealnameInfo(Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Submits a real name and card number for verification.</summary>
    public abstract void realnameAuthentication(string? realname, string? cardNumber, Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Checks an amount against this month's spending limit.</summary>
    public abstract void fetchPaidAmountMonthly(int amount, Action<VeltoSDKRealnamePaidAmountInfo?>? success, Action<VeltoSDKError?>? failed);
}
