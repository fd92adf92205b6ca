using System.Text.Json.Nodes;

namespace Bramble.Android;

/// <summary>Facts the SDK knows about the app and the device.</summary>
public sealed class DeviceProfile
{
    /// <summary>Player id ("getPuid").</summary>
    public string? Puid { get; set; } = "100000001";

    /// <summary>Channel code ("getCgi").</summary>
    public string? Cgi { get; set; } = "korrin_wraith";

    /// <summary>Package version code ("getVersionCode").</summary>
    public string? PackageVersionCode { get; set; } = "100";

    /// <summary>App distributor ("getAppDistributor").</summary>
    public string? Distributor { get; set; } = "desktop";

    /// <summary>Region ("getRegion").</summary>
    public string? Region { get; set; } = "CN";

    /// <summary>Game version ("getVersion").</summary>
    public string? GameVersion { get; set; } = "1.0.0";

    /// <summary>Activation code ("getActivateCode").</summary>
    public string? ActivateCode { get; set; } = string.Empty;

    /// <summary>Signing digest ("getAppSignMD5").</summary>
    public string? AppSignMD5 { get; set; } = "00000000000000000000000000000000";

    /// <summary>Signing digest ("getAppSignSHA1").</summary>
    public string? AppSignSHA1 { get; set; } = "0000000000000000000000000000000000000000";

    /// <summary>Signing digest ("getAppSignSHA256").</summary>
    public string? AppSignSHA256 { get; set; } = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>"isUserNotificationEnable".</summary>
    public bool NotificationsEnabled { get; set; } = true;

    /// <summary>Whether the permission dialog is confirmed ("requestPermissionFinish") or cancelled.</summary>
    public bool PermissionsGranted { get; set; } = true;

    /// <summary>Text of "pushInitSuccess".</summary>
    public string? PushToken { get; set; } = "desktop-push-token";

    /// <summary>Answer of "fetchIPv4Info".</summary>
    public Ipv4Profile Ipv4 { get; set; } = new();

    /// <summary>JSON object of "getSDKInfoByJson"; null answers null.</summary>
    public JsonObject? SdkInfo { get; set; } = new() { ["sdkVersion"] = "1.0.0", ["platform"] = "desktop" };
}
