namespace VeltoNS;

// Device facts, notifications, push, permissions, customer service and pushed-data listeners.
public abstract partial class VeltoBase
{
    public abstract void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ingameParamsUpdatedListener);

    public abstract void setAdvertisingIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ADIngameParamsUpdatedListener);

    public abstract void setAFDataUpdatedListener(Action<IReadOnlyDictionary<string, string>>? afDataUpdatedListener);

    public abstract void setATTDataUpdatedListener(Action<IReadOnlyDictionary<string, object?>>? attDataUpdatedListener);

    public abstract void setOnPushInitCallback(Action<string>? success, Action<VeltoSDKError?>? failed);

    public abstract bool addLocalNotification(VeltoSDKLocalMsg? localMsg);

    public abstract string? getAppDistributor();

    public abstract string? getPuid();

    public abstract string? getRegion();

    public abstract string? getPackageVersionCode();

    public abstract string? getCgi();

    public abstract string? getGameVersion();

    public abstract string? getTimeStamp();

    public abstract void launchCustomer();

    public abstract void launchCustomerWithTransitPage(string? pageType, string? email);

    public abstract void setCustomerUnreadMessageListener(Action<IReadOnlyDictionary<string, int>>? unreadMessageUpdatedListener);

    public abstract bool isUserNotificationEnable();

    public abstract void openSystemNotificationSetting();

    public abstract void showGuidPageView(Action<string>? success);

    public abstract void initPushSDK(string? cgi, string? appid, string? appSecret, bool passThroughEnable, string? logHost, string? logPath, Action<string>? clickCallback, Action<string>? receiveMessageCallback);

    public abstract void setPushAlias(string? alias);

    public abstract string? getAppSignMD5();

    public abstract string? getAppSignSHA1();

    public abstract string? getAppSignSHA256();

    public abstract void setPackageUpdatedListener(Action? success);

    public abstract void setLanguage(string? language);

    public abstract void openNoticeDialog();

    public abstract void requestPermission(VeltoPermissionsInfo[]? permissionsInfo, Action? finish, Action? cancel);

    public abstract Dictionary<string, object?>? getCpParams();

    public abstract Dictionary<string, object?>? getSDKInfo();

    public abstract void fetchIPv4Info(Action<VeltoIPv4Info?>? success, Action<VeltoSDKError?>? failure);
}
