using System.Globalization;
using System.Net.NetworkInformation;

namespace Bramble.Platform;

/// <summary>
/// Facts about the device: network reachability, free external storage, system language, package identifier.
/// Each reports the host's override when one is set (hosts and tests change them at run time), else what the
/// machine says. Main thread.
/// </summary>
public sealed class DeviceInfo
{
    private readonly string _storagePath;

    internal DeviceInfo(EngineOptions options, string storagePath)
    {
        _storagePath = storagePath;
        PackageId = options.PackageId;
        ReachabilityOverride = options.Reachability;
        FreeExternalMegabytesOverride = options.FreeExternalMegabytes;
        SystemLanguageOverride = options.SystemLanguage;
    }

    /// <summary>The app package identifier.</summary>
    public string PackageId { get; set; }

    /// <summary>Reachability to report instead of the detected one; null detects.</summary>
    public Reachability? ReachabilityOverride { get; set; }

    /// <summary>Free megabytes to report instead of the measured figure; null measures.</summary>
    public long? FreeExternalMegabytesOverride { get; set; }

    /// <summary>System language to report instead of the culture's; null reads the culture.</summary>
    public SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>How the device reaches the network; a desktop with a working interface counts as a local network.</summary>
    public Reachability Reachability => ReachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable() ? Reachability.LocalNetwork : Reachability.None);

    /// <summary>Free space of the external storage (the drive of the persistent data folder) in whole megabytes of 1,048,576 bytes.</summary>
    public long FreeExternalMegabytes => FreeExternalMegabytesOverride ?? MeasureFreeMegabytes(_storagePath);

    /// <summary>The system language.</summary>
    public SystemLanguage SystemLanguage => SystemLanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture.Name);

    /// <summary>
    /// The language of a culture name ("zh-CN", "zh-Hant-TW", "pt-BR") or of an enum name ("ChineseTraditional").
    /// "zh-Hans", "zh-CN", "zh-SG" are simplified; "zh-Hant", "zh-TW", "zh-HK", "zh-MO" traditional; "zh" alone has no script.
    /// </summary>
    public static SystemLanguage LanguageOf(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return SystemLanguage.Unknown;
        }

        if (Enum.TryParse<SystemLanguage>(name, ignoreCase: true, out var named) && !int.TryParse(name, out _))
        {
            return named;
        }

        var parts = name.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            if (rest.Contains("HANT") || rest.Any(p => p is "TW" or "HK" or "MO"))
            {
                return SystemLanguage.ChineseTraditional;
            }

            if (rest.Contains("HANS") || rest.Any(p => p is "CN" or "SG"))
            {
                return SystemLanguage.ChineseSimplified;
            }

            return SystemLanguage.Chinese;
        }

        return language switch
        {
            "en" => SystemLanguage.English,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "fr" => SystemLanguage.French,
            "id" or "in" => SystemLanguage.Indonesian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "it" => SystemLanguage.Italian,
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            _ => SystemLanguage.Unknown,
        };
    }

    private static long MeasureFreeMegabytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace / 1_048_576;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.CurrentOrNull?.Log.Error("[DeviceInfo] cannot measure free space at '" + path + "': " + ex.Message);
            return 0;
        }
    }
}
