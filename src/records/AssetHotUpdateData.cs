namespace GameShell.Records;

/// <summary>One downloadable archive of a <see cref="HotUpdateConfig"/>. Field order is the JSON order.</summary>
public sealed class AssetHotUpdateData
{
#pragma warning disable CA1051 // Record type: public fields named as the record's JSON members, in their order.
    /// <summary>File name of the archive, for example "AssetBundle.zip"; the text before its first "." names its folder.</summary>
    public string AssetName = string.Empty;

    /// <summary>Size of the archive in bytes; used for size figures and the progress text only.</summary>
    public long AssetSize;

    /// <summary>Version of the archive, compared as exact text.</summary>
    public string AssetVer = string.Empty;

    /// <summary>The archive on the first content host, home market.</summary>
    public string DownloadUrl = string.Empty;

    /// <summary>The archive on the second content host, home market.</summary>
    public string DownloadUrl_Backup = string.Empty;

    /// <summary>The archive on the first content host, overseas editions.</summary>
    public string DownloadUrl_Oversea = string.Empty;

    /// <summary>The archive on the second content host, overseas editions.</summary>
    public string DownloadUrl_Backup_Oversea = string.Empty;

    /// <summary>The deltas to this version from older ones; empty when the record has none or its list breaks the rule.</summary>
    public List<AssetDelta> AssetDeltas = [];
#pragma warning restore CA1051

    /// <summary>Why the record's delta list was refused (then <see cref="AssetDeltas"/> is empty), or null.</summary>
    public string? AssetDeltasProblem { get; set; }

    /// <summary>The folder the archive unpacks into: the name's text before its first ".".</summary>
    public string FolderName
    {
        get
        {
            var dot = AssetName.IndexOf('.', StringComparison.Ordinal);
            return dot < 0 ? AssetName : AssetName[..dot];
        }
    }
}
