namespace VeltoNS;

// Device facts, notifications, push, permissions, customer service and pushed-data listeners.
public abstract partial class VeltoBase
{
    /// <summary>Registers the in-game parameters listener (cached data is replayed at once) and asks for the current parameters.</summary>
    public abstract void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ingameParamsUpdatedListener);

    /// <summary>Registers the advertising parameters listener; cached data is replayed at once.</summary>
    public abstract void setAdvertisingIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ADIngameParamsUpdatedListener);

    /// <summary>Registers the install-conversion data listener and asks for the data.</summary>
    public abstract void setAFDataUpdatedListener(Action<IReadOnlyDictionary<string, string>>? afDataUpdatedListener);

    /// <summary>Registers the tracking-consent data listener and asks for the data.</summary>
    public abstract void setATTDataUpdatedListener(Action<IReadOnlyDictionary<string, object?>>? attDataUpdatedListener);

    /// <summary>Registers the callbacks of the push service start.</summary>
    public abstract void setOnPushInitCallback(Action<string>? success, Action<VeltoSDKError?>? failed);

    /// <summary>Schedules a local notification. An absent message is raised, nothing is scheduled.</summary>
    public abstract bool addLocalNotification(VeltoSDKLocalMsg? localMsg);

    /// <summary>The app's distributor.</summary>
    public abstract string? getAppDistributor();

    /// <summary>The player id; may be absent.</summary>
    public abstract string? getPuid();

    /// <summary>The region.</summary>
    public abstract string? getRegion();

    /// <summary>The app package's version code.</summary>
    public abstract string? getPackageVersionCode();

    /// <summary>The channel code.</summary>
    public abstract string? getCgi();

    /// <summary>The game version.</summary>
    public abstract string? getGameVersion();

    /// <summary>The SDK's time stamp text.</summary>
    public abstract string? getTimeStamp();

    /// <summary>Opens customer service.</summary>
    public abstract void launchCustomer();

    /// <summary>Opens customer service on a page.</summary>
    public abstract void launchCustomerWithTransitPage(string? pageType, string? email);

    /// <summary>Registers the unread-message listener (cached counts are replayed at once) and asks for updates.</summary>
    public abstract void setCustomerUnreadMessageListener(Action<IReadOnlyDictionary<string, int>>? unreadMessageUpdatedListener);

    /// <summary>Whether notifications are allowed.</summary>
    public abstract bool isUserNotificationEnable();

    /// <summary>Opens the system's notification settings.</summary>
    public abstract void openSystemNotificationSetting();

    /// <summary>Shows the SDK's guide page.</summary>
    public abstract void showGuidPageView(Action<string>? success);

    /// <summary>Does nothing in this build: stores no callback and makes no native call.</summary>
    public abstract void initPushSDK(string? cgi, string? appid, string? appSecret, bool passThroughEnable, string? logHost, string? logPath, Action<string>? clickCallback, Action<string>? receiveMessageCallback);

#pragma warning disable CA1716 // The parameter keeps the facade's name for it.
    /// <summary>Sets the push alias.</summary>
    public abstract void setPushAlias(string? alias);
#pragma warning restore CA1716

    /// <summary>The MD5 digest of the app's signature.</summary>
    public abstract string? getAppSignMD5();

    /// <summary>The SHA-1 digest of the app's signature.</summary>
    public abstract string? getAppSignSHA1();

    /// <summary>The SHA-256 digest of the app's signature.</summary>
    public abstract string? getAppSignSHA256();

    /// <summary>Registers the callback of an updated app package; makes no native call.</summary>
    public abstract void setPackageUpdatedListener(Action? success);

    /// <summary>Sets the SDK's language.</summary>
    public abstract void setLanguage(string? language);

    /// <summary>Opens the notice dialog.</summary>
    public abstract void openNoticeDialog();

    /// <summary>Asks for Android permissions with an explanation each. An absent list or entry is raised before asking.</summary>
    public abstract void requestPermission(VeltoPermissionsInfo[]? permissionsInfo, Action? finish, Action? cancel);

    /// <summary>The game's back-end parameters: an empty map for an absent answer, no map for unreadable text.</summary>
    public abstract Dictionary<string, object?>? getCpParams();

    /// <summary>The SDK's information: an empty map for an absent answer, no map for unreadable text.</summary>
    public abstract Dictionary<string, object?>? getSDKInfo();

    /// <summary>Fetches the device's public address and where it is.</summary>
    public abstract void fetchIPv4Info(Action<VeltoIPv4Info?>? success, Action<VeltoSDKError?>? failure);
}
