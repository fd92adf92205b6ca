using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void Device(JavaClassDefinition d, SdkEmulator emu) => d
        .BoolMethod("isUserNotificationEnable", [], _ => emu.Profile.Device.NotificationsEnabled)
        .VoidMethod("openSystemNotificationSetting", [], _ => { })
        .VoidMethod("getInGameOnlineParams", [], _ => emu.GetInGameOnlineParams())
        .VoidMethod("getAFInstallConversionData", [], _ => emu.GetAfData())
        .VoidMethod("getAttInstallConversionData", [], _ => emu.GetAttData())
        .VoidMethod("setOnPushInitCallback", [], _ => emu.SetOnPushInitCallback())
        .BoolMethod("addLocalNotification", [S, S, S, S, S], c => emu.AddLocalNotification(c.String(0), c.String(1), c.String(2), c.String(3), c.String(4)))
        .StringMethod("getAppDistributor", [], _ => emu.Profile.Device.Distributor)
        .StringMethod("getPuid", [], _ => emu.Profile.Device.Puid)
        .StringMethod("getRegion", [], _ => emu.Profile.Device.Region)
        .StringMethod("getVersionCode", [], _ => emu.Profile.Device.PackageVersionCode)
        .StringMethod("getCgi", [], _ => emu.Profile.Device.Cgi)
        .StringMethod("getVersion", [], _ => emu.Profile.Device.GameVersion)
        .StringMethod("getTimeStamp", [], _ => SdkEmulator.TimeStamp())
        .VoidMethod("launchCustomer", [], _ => { })
        .VoidMethod("launchCustomerWithTransitPage", [S, S], _ => { })
        .VoidMethod("setCustomerUnreadMessageListener", [], _ => emu.SetCustomerUnreadMessageListener())
        .VoidMethod("setAlias", [S], c => emu.SetAlias(c.String(0)))
        .StringMethod("getAppSignMD5", [], _ => emu.Profile.Device.AppSignMD5)
        .StringMethod("getAppSignSHA1", [], _ => emu.Profile.Device.AppSignSHA1)
        .StringMethod("getAppSignSHA256", [], _ => emu.Profile.Device.AppSignSHA256)
        .VoidMethod("setLanguage", [S], c => emu.SetLanguage(c.String(0)))
        .VoidMethod("openNoticeDialog", [], _ => { })
        .VoidMethod("requestPermission", [JavaType.Object(JavaClasses.PermissionPurposeBean + "[]")], c =>
        {
            var array = c.NotNull(c.Object(0), "the permission array");
            for (var i = 0; i < array.ArrayElements!.Length; i++)
            {
                c.NotNull(array.ArrayElements[i], "permission " + i);
            }

            emu.RequestPermission(array.ArrayElements.Length);
        })
        .StringMethod("getCpParams", [], _ => emu.CpParamsJson())
        .StringMethod("getSDKInfoByJson", [], _ => emu.SdkInfoJson())
        .VoidMethod("fetchIPv4Info", [], _ => emu.FetchIPv4Info());
}
