/*
 * Gives the game device and app facts, notifications, push settings, customer service and
 * permission requests from the native SDK. Simple getters return Java's answer at once, while
 * listeners and requests first store a callback in VeltoCallbackManager and then call Java. The
 * JSON getters turn text into maps through ReadMap. Permission requests are the involved case:
 * they build a Java array of objects by hand through the bridge, pass it in one call, and must
 * release every handle they made, whether or not the call succeeds.
 */
using Bramble.Android;
using Bramble.Logging;

namespace VeltoNS;

// Device facts, notifications, push, permissions, customer service and pushed-data listeners.
public partial class VeltoAndroid
{
    /// <summary>
    /// The listener is stored before Java is asked for the parameters, so values that this request
    /// brings in already reach the new listener. Nothing is returned here.
    /// </summary>
    public override void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ingameParamsUpdatedListener)
    {
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(ingameParamsUpdatedListener);
        Call(VeltoPlugin, "getInGameOnlineParams");
    }

    /// <summary>
    /// Stores the listener and makes no Java call, unlike the other parameter listeners:
    /// registering it does not request any data.
    /// </summary>
    public override void setAdvertisingIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string?>>? ADIngameParamsUpdatedListener) =>
        VeltoCallbackManager.setAdvertisingIngameParamsUpdatedListenerDelegate(ADIngameParamsUpdatedListener);

    public override void setAFDataUpdatedListener(Action<IReadOnlyDictionary<string, string>>? afDataUpdatedListener)
    {
        VeltoCallbackManager.setAFDataUpdatedListenerDelegate(afDataUpdatedListener);
        Call(VeltoPlugin, "getAFInstallConversionData");
    }

    public override void setATTDataUpdatedListener(Action<IReadOnlyDictionary<string, object?>>? attDataUpdatedListener)
    {
        VeltoCallbackManager.setATTDataUpdatedListenerDelegate(attDataUpdatedListener);
        Call(VeltoPlugin, "getAttInstallConversionData");
    }

    public override void setOnPushInitCallback(Action<string>? success, Action<VeltoSDKError?>? failed)
    {
        VeltoCallbackManager.pushInitSuccessDelegate = success;
        VeltoCallbackManager.pushInitFailedDelegate = failed;
        Call(VeltoPlugin, "setOnPushInitCallback");
    }

    public override bool addLocalNotification(VeltoSDKLocalMsg? localMsg) =>
        CallBoolean(VeltoPlugin, "addLocalNotification", _ =>
        {
            // Raised after the class handle is released; nothing is scheduled without a message.
            ArgumentNullException.ThrowIfNull(localMsg);
            // Five texts by position, with date, hour and minute sent as text exactly as the
            // record holds them; no parsing or range check happens on this side.
            return [Text(localMsg.title), Text(localMsg.content), Text(localMsg.date), Text(localMsg.hour), Text(localMsg.min)];
        });

    public override string? getAppDistributor() => CallString(VeltoPlugin, "getAppDistributor");

    public override string? getPuid() => CallString(VeltoPlugin, "getPuid");

    public override string? getRegion() => CallString(VeltoPlugin, "getRegion");

    /// <summary>
    /// The Java method is getVersionCode; getGameVersion below reads getVersion, so keep the two
    /// apart when changing either.
    /// </summary>
    public override string? getPackageVersionCode() => CallString(VeltoPlugin, "getVersionCode");

    public override string? getCgi() => CallString(VeltoPlugin, "getCgi");

    public override string? getGameVersion() => CallString(VeltoPlugin, "getVersion");

    public override string? getTimeStamp() => CallString(VeltoPlugin, "getTimeStamp");

    public override void launchCustomer() => Call(VeltoPlugin, "launchCustomer");

    public override void launchCustomerWithTransitPage(string? pageType, string? email) =>
        Call(VeltoPlugin, "launchCustomerWithTransitPage", _ => [Text(pageType), Text(email)]);

    public override void setCustomerUnreadMessageListener(Action<IReadOnlyDictionary<string, int>>? unreadMessageUpdatedListener)
    {
        VeltoCallbackManager.setUnreadMessageUpdatedListenerDelegate(unreadMessageUpdatedListener);
        Call(VeltoPlugin, "setCustomerUnreadMessageListener");
    }

    public override bool isUserNotificationEnable() => CallBoolean(VeltoPlugin, "isUserNotificationEnable");

    public override void openSystemNotificationSetting() => Call(VeltoPlugin, "openSystemNotificationSetting");

    public override void showGuidPageView(Action<string>? success)
    {
        Log.Info("static VeltoAndroid showGuidPageView");
        VeltoCallbackManager.showGuidPageViewSuccessDelegate = success;
        Call(UICorePlugin, "showGuidPageView");
    }

    // The push service is started by the native SDK's own configuration in this build; the push slots are
    // assigned by game code directly, so this stores nothing and calls nothing.
    public override void initPushSDK(string? cgi, string? appid, string? appSecret, bool passThroughEnable, string? logHost, string? logPath, Action<string>? clickCallback, Action<string>? receiveMessageCallback)
    {
    }

    public override void setPushAlias(string? alias) => Call(VeltoPlugin, "setAlias", _ => [Text(alias)]);

    public override string? getAppSignMD5() => CallString(VeltoPlugin, "getAppSignMD5");

    public override string? getAppSignSHA1() => CallString(VeltoPlugin, "getAppSignSHA1");

    public override string? getAppSignSHA256() => CallString(VeltoPlugin, "getAppSignSHA256");

    /// <summary>
    /// Only the slot is set. Java is not told that a listener exists, so passing null is enough to
    /// unregister.
    /// </summary>
    public override void setPackageUpdatedListener(Action? success) =>
        VeltoCallbackManager.packageUpdatedSuccessDelegate = success;

    public override void setLanguage(string? language) => Call(VeltoPlugin, "setLanguage", _ => [Text(language)]);

    public override void openNoticeDialog() => Call(VeltoPlugin, "openNoticeDialog");

    /// <summary>
    /// Both callbacks are replaced before the array is built, so they stay stored even when a null
    /// array or a null entry makes this method raise an exception.
    /// </summary>
    public override void requestPermission(VeltoPermissionsInfo[]? permissionsInfo, Action? finish, Action? cancel)
    {
        VeltoCallbackManager.finishRequestPermissionDelegate = finish;
        VeltoCallbackManager.cancelRequestPermissionDelegate = cancel;

        // Needed here because this method uses the bridge itself before it reaches Call; the
        // receiver has to exist before the native side can answer.
        CreatePendingReceiver();
        var bridge = JavaBridge.Current;
        // Collects each Java object as soon as it is made, so the finally block can release them
        // even if building stops halfway.
        var made = new List<JavaObjectHandle>();
        try
        {
            var array = BuildPermissionArray(bridge, permissionsInfo, made);
            Call(VeltoPlugin, "requestPermission", _ => [JavaValue.Of(array)]);
        }
        finally
        {
            // Releases in reverse order of creation. With two entries the list holds the array,
            // bean 0, bean 1, and they are released as bean 1, bean 0, array. This must come after
            // Call, which still uses the array.
            for (var i = made.Count - 1; i >= 0; i--)
            {
                bridge.ReleaseObject(made[i]);
            }
        }
    }

    /// <summary>
    /// Three outcomes to handle: absent text gives an empty map, unreadable text gives null, and
    /// valid JSON that is not an object, such as [1,2], raises InvalidCastException.
    /// </summary>
    public override Dictionary<string, object?>? getCpParams() => ReadMap(CallString(VeltoPlugin, "getCpParams"), "getCpParams");

    /// <summary>
    /// Follows the same rules as getCpParams, but the Java method is getSDKInfoByJson; the second
    /// argument only names the operation in the exception.
    /// </summary>
    public override Dictionary<string, object?>? getSDKInfo() => ReadMap(CallString(VeltoPlugin, "getSDKInfoByJson"), "getSDKInfo");

    public override void fetchIPv4Info(Action<VeltoIPv4Info?>? success, Action<VeltoSDKError?>? failure)
    {
        VeltoCallbackManager.fetchIPv4InfoSuccessDelegate = success;
        VeltoCallbackManager.fetchIPv4InfoFailureDelegate = failure;
        Call(VeltoPlugin, "fetchIPv4Info");
    }

    // A Java array of PermissionPurposeBean, one element per entry in order. The two class handles are
    // released before this returns; the array and its elements stay in made until the call is over.
    private static JavaObjectHandle BuildPermissionArray(JavaBridge bridge, VeltoPermissionsInfo[]? permissionsInfo, List<JavaObjectHandle> made)
    {
        var arrayClass = bridge.OpenClass(ArrayClass);
        try
        {
            var beanClass = bridge.OpenClass(PermissionBeanClass);
            try
            {
                // Checked inside both try blocks, so a null array still releases the two class
                // handles. An empty array is accepted and yields a Java array of length 0.
                ArgumentNullException.ThrowIfNull(permissionsInfo);
                var array = bridge.CallStaticObject(arrayClass, "newInstance", JavaValue.ClassObject(beanClass), JavaValue.Of(permissionsInfo.Length))
                    ?? throw new InvalidOperationException("requestPermission: java.lang.reflect.Array.newInstance returned null.");
                // Recorded before the loop, so a failure at any later entry still releases the
                // array.
                made.Add(array);
                for (var i = 0; i < permissionsInfo.Length; i++)
                {
                    var entry = permissionsInfo[i]
                        ?? throw new ArgumentException($"requestPermission: permission entry {i} is absent.", nameof(permissionsInfo));
                    // The title goes first and the permission name second; both are text, so a
                    // swap would go unnoticed by the compiler.
                    var bean = bridge.NewObject(PermissionBeanClass, Text(entry.purposeTitle), Text(entry.permissionName));
                    made.Add(bean);
                    bridge.CallStatic(arrayClass, "set", JavaValue.Of(array), JavaValue.Of(i), JavaValue.Of(bean));
                }

                return array;
            }
            finally
            {
                bridge.ReleaseClass(beanClass);
            }
        }
        finally
        {
            bridge.ReleaseClass(arrayClass);
        }
    }
}
