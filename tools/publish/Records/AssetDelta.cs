namespace GameShell.Publish.Records;

/// <summary>
/// A delta of an archive in a version record ("AssetDeltas" of <see cref="AssetHotUpdateData"/>): the archive
/// that turns the folder of an older version into this one, served from the same content hosts as the full
/// archive. Keys in this order.
/// </summary>
public sealed class AssetDelta
{
    /// <summary>The archive version the delta applies to.</summary>
    public string FromVer { get; set; } = "";

    /// <summary>Size of the delta archive in bytes.</summary>
    public long DeltaSize { get; set; }

    /// <summary>MD5 of the delta archive, 32 lower-case hexadecimal digits.</summary>
    public string DeltaMD5 { get; set; } = "";

    /// <summary>The delta on the first content host, home market.</summary>
    public string DownloadUrl { get; set; } = "";

    /// <summary>The delta on the second content host, home market.</summary>
    public string DownloadUrl_Backup { get; set; } = "";

    /// <summary>The delta on the first content host, overseas editions.</summary>
    public string DownloadUrl_Oversea { get; set; } = "";

    /// <summary>The delta on the second content host, overseas editions.</summary>
    public string DownloadUrl_Backup_Oversea { get; set; } = "";
}
