/*
 * Connects the game with the native SDK's identity checks and its play-time and spending queries.
 * Public methods store their callbacks in static slots of VeltoCallbackManager, then hand over to
 * a private helper that holds the Java class, the method name and the argument order. Slots must
 * be filled before the helper runs, so that an answer finds its callback. The online-time and
 * heartbeat getters are different: they use no slot and return Java's answer directly.
 */
using Bramble.Android;
using Bramble.Logging;

namespace VeltoNS;

// Real-name verification and play-time and spending limits. Each native call goes through a helper of its own name.
public partial class VeltoAndroid
{
    /// <summary>
    /// Here the failure callback takes plain text, while most queries below report a VeltoSDKError.
    /// The helper calls the UICorePlugin class, not the VeltoPlugin class that serves those
    /// queries.
    /// </summary>
    public override void showRealNameView(Action<string>? success, Action<string>? failed)
    {
        Log.Info("static VeltoAndroid showRealNameView");
        VeltoCallbackManager.showRealNameViewSuccessDelegate = success;
        VeltoCallbackManager.showRealNameViewFailedDelegate = failed;
        _showRealNameView();
    }

    /// <summary>
    /// Fills three slots, since failure can be reported as text or as an error record.
    /// realNameRecharge uses the same three, so whichever of the two methods ran last owns the
    /// callbacks; starting one while the other is unanswered replaces the earlier caller's
    /// callbacks.
    /// </summary>
    public override void callRealNameUI(bool netWorkable, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror)
    {
        Log.Info("static VeltoAndroid callRealNameUI");
        VeltoCallbackManager.realNameUISuccessDelegate = success;
        VeltoCallbackManager.realNameUIFailedDelegate = failed;
        VeltoCallbackManager.realNameUIFailedErrorDelegate = failederror;
        _callRealNameUI(netWorkable);
    }

    /// <summary>
    /// Shares its three slots with callRealNameUI, so give it slots of its own only together with a
    /// change to the receiver that reads them. The amount is passed on as given, with no range
    /// check here.
    /// </summary>
    public override void realNameRecharge(int amount, Action<string>? success, Action<string>? failed, Action<VeltoSDKError?>? failederror)
    {
        Log.Info("static VeltoAndroid realNameRecharge");
        VeltoCallbackManager.realNameUISuccessDelegate = success;
        VeltoCallbackManager.realNameUIFailedDelegate = failed;
        VeltoCallbackManager.realNameUIFailedErrorDelegate = failederror;
        _realNameRecharge(amount);
    }

    public override void openPrevention() => _openPrevention();

    /// <summary>
    /// Answered at once on the calling thread. The number is returned as Java gave it, with no unit
    /// conversion, and it comes from a different Java method than getPreventionTotalOnlineTime, so
    /// the two need not agree.
    /// </summary>
    public override long getTotalOnlineTime() => _getTotalOnlineTime();

    public override void fetchIdCardInfo(Action<VeltoSDKIdCardInfo?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchIdCardInfoSuccessDelegate = success;
        VeltoCallbackManager.fetchIdCardInfoFailedDelegate = failed;
        _fetchIdCardInfo();
    }

    /// <summary>
    /// The name and card number are personal data: unlike the screen calls above, this path writes
    /// no log line of its own. Neither value is checked for null or format before it goes to Java.
    /// </summary>
    public override void verifyIdCard(string? realName, string? cardNumber, Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.verifyIdCardSuccessDelegate = success;
        VeltoCallbackManager.verifyIdCardFailedDelegate = failed;
        _verifyIdCard(realName, cardNumber);
    }

    /// <summary>
    /// Only stores the callbacks, because the helper has an empty body. Calling it therefore
    /// triggers no request, and a caller must not wait on it as if one had been sent.
    /// </summary>
    public override void fetchPaidAmount(Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchPaidAmountSuccessDelegate = success;
        VeltoCallbackManager.fetchPaidAmountFailedDelegate = failed;
        _fetchPaidAmount();
    }

    public override void openRealnamePrevention() => _openRealnamePrevention();

    public override long getPreventionTotalOnlineTime() => _getPreventionTotalOnlineTime();

    /// <summary>
    /// Java answers with text that ReadRecord decodes. The result is null when the text is absent,
    /// empty or unreadable; only the unreadable case is logged, so callers must handle null without
    /// knowing the cause.
    /// </summary>
    public override VeltoSDKRealnameHeartBeat? getRealnameHeartBeat() => ReadRecord<VeltoSDKRealnameHeartBeat>(_getRealnameHeartBeat(), "getRealnameHeartBeat");

    public override void queryRealnameInfo(Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.queryRealnameInfoSuccessDelegate = success;
        VeltoCallbackManager.queryRealnameInfoFailedDelegate = failed;
        _queryRealnameInfo();
    }

    public override void realnameAuthentication(string? realname, string? cardNumber, Action<VeltoSDKRealnameInfo?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.realnameAuthenticationSuccessDelegate = success;
        VeltoCallbackManager.realnameAuthenticationFailedDelegate = failed;
        _realnameAuthentication(realname, cardNumber);
    }

    /// <summary>
    /// Has slots and a result type separate from fetchPaidAmount, and unlike it does send a request
    /// to Java.
    /// </summary>
    public override void fetchPaidAmountMonthly(int amount, Action<VeltoSDKRealnamePaidAmountInfo?>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.fetchPaidAmountMonthlySuccessDelegate = success;
        VeltoCallbackManager.fetchPaidAmountMonthlyFailedDelegate = failed;
        _fetchPaidAmountMonthly(amount);
    }

    private static void _showRealNameView()
    {
        Log.Info("static VeltoAndroid _showRealNameView");
        Call(UICorePlugin, "showRealNameView");
    }

    private static void _callRealNameUI(bool netWorkable)
    {
        Log.Info("static VeltoAndroid _callRealNameUI");
        // The Java method is named realNameStart, so a search for the facade name will not find it
        // on the native side.
        Call(RealNamePlugin, "realNameStart", _ => [JavaValue.Of(netWorkable)]);
    }

    private static void _realNameRecharge(int amount)
    {
        Log.Info("static VeltoAndroid _realNameRecharge");
        Call(RealNamePlugin, "realNameRecharge", _ => [JavaValue.Of(amount)]);
    }

    private static void _openPrevention() => Call(VeltoPlugin, "openPrevention");

    private static long _getTotalOnlineTime() => CallLong(VeltoPlugin, "getTotalOnlineTime");

    private static void _fetchIdCardInfo() => Call(VeltoPlugin, "fetchIdCardInfo");

    private static void _verifyIdCard(string? realName, string? cardNumber) =>
        Call(VeltoPlugin, "verifyIdCard", _ => [Text(realName), Text(cardNumber)]);

    // The native SDK has no paid-amount query of its own here: the callbacks wait for a message it sends by itself.
    private static void _fetchPaidAmount()
    {
    }

    private static void _openRealnamePrevention() => Call(VeltoPlugin, "openRealnamePrevention");

    private static long _getPreventionTotalOnlineTime() => CallLong(VeltoPlugin, "getPreventionTotalOnlineTime");

    private static string? _getRealnameHeartBeat() => CallString(VeltoPlugin, "getRealnameHeartBeat");

    private static void _queryRealnameInfo() => Call(VeltoPlugin, "queryRealnameInfo");

    private static void _realnameAuthentication(string? realname, string? cardNumber) =>
        Call(VeltoPlugin, "realnameAuthentication", _ => [Text(realname), Text(cardNumber)]);

    private static void _fetchPaidAmountMonthly(int amount) =>
        Call(VeltoPlugin, "fetchPaidAmountMonthly", _ => [JavaValue.Of(amount)]);
}
