using System.Text.Json.Serialization;

namespace GameShell.Publish.Records;

/// <summary>One downloadable archive of a version record; keys in the order the launcher reads and writes them.</summary>
public sealed class AssetHotUpdateData
{
    /// <summary>File name of the archive, for example "AssetBundle.zip".</summary>
    public string AssetName { get; set; } = "";

    /// <summary>Size of the archive in bytes.</summary>
    public long AssetSize { get; set; }

    /// <summary>Version of the archive, compared by devices as exact text.</summary>
    public string AssetVer { get; set; } = "";

    /// <summary>The archive on the first content host, home market.</summary>
    public string DownloadUrl { get; set; } = "";

    /// <summary>The archive on the second content host, home market.</summary>
    public string DownloadUrl_Backup { get; set; } = "";

    /// <summary>The archive on the first content host, overseas editions.</summary>
    public string DownloadUrl_Oversea { get; set; } = "";

    /// <summary>The archive on the second content host, overseas editions.</summary>
    public string DownloadUrl_Backup_Oversea { get; set; } = "";

    /// <summary>
    /// Deltas from older versions, or null for none (then the key is left out, so records without deltas keep
    /// their exact text). Devices that do not know the key skip it and download the full archive.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<AssetDelta>? AssetDeltas { get; set; }
}
