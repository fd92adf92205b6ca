using System.Globalization;
using System.Text.Json.Nodes;

namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private readonly List<string?[]> _notifications = [];
    private readonly List<(string Path, string? Hint)> _scanned = [];

    /// <summary>The push alias set last, or null.</summary>
    public string? PushAlias { get; private set; }

    /// <summary>The SDK language set last, or null.</summary>
    public string? Language { get; private set; }

    /// <summary>Local notifications scheduled: title, content, date, hour, minute.</summary>
    public IReadOnlyList<IReadOnlyList<string?>> LocalNotifications => _notifications;

    /// <summary>Files the gallery library registered with the media index (path and hint text), in order.</summary>
    public IReadOnlyList<(string Path, string? Hint)> GalleryFiles => _scanned;

    internal void GetInGameOnlineParams()
    {
        if (Profile.IngameParams.Count > 0)
        {
            Answer("inGameOnlineParams", StringMapJson(Profile.IngameParams));
        }
    }

    internal void GetAfData()
    {
        if (Profile.AfData.Count > 0)
        {
            Answer("aFInstallConversionData", SdkJson.Text(Profile.AfData));
        }
    }

    internal void GetAttData()
    {
        if (Profile.AttData.Count > 0)
        {
            Answer("aTTInstallConversionData", SdkJson.Text(Profile.AttData));
        }
    }

    internal void SetOnPushInitCallback() => Answer("pushInitSuccess", Profile.Device.PushToken ?? string.Empty);

    internal bool AddLocalNotification(string? title, string? content, string? date, string? hour, string? min)
    {
        if (string.IsNullOrEmpty(title))
        {
            return false;
        }

        _notifications.Add([title, content, date, hour, min]);
        return true;
    }

    internal void SetCustomerUnreadMessageListener()
    {
        if (Profile.UnreadMessages.Count > 0)
        {
            var o = new JsonObject();
            foreach (var (k, v) in Profile.UnreadMessages)
            {
                o[k] = v;
            }

            Answer("unreadMessageUpdated", SdkJson.Text(o));
        }
    }

    internal void SetAlias(string? alias) => PushAlias = alias;

    internal void SetLanguage(string? language) => Language = language;

    internal void RequestPermission(int count) =>
        Answer(Profile.Device.PermissionsGranted ? "requestPermissionFinish" : "requestPermissionCancel", count.ToString(CultureInfo.InvariantCulture));

    internal string? CpParamsJson() => Profile.CpParams is null ? null : SdkJson.Text(Profile.CpParams);

    internal string? SdkInfoJson() => Profile.Device.SdkInfo is null ? null : SdkJson.Text(Profile.Device.SdkInfo);

    internal void FetchIPv4Info() => Answer("fetchIPv4InfoSuccess", SdkJson.Text(SdkJson.Ipv4(Profile.Device.Ipv4)));

    internal void ShowGuidPageView() => Answer("showGuidPageViewSuccess", "closed");

    internal void ScanFile(string path, string? hint) => _scanned.Add((path, hint));

    internal static string TimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
