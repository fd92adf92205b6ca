namespace GameShell.Records;

/// <summary>
/// A delta of an archive ("AssetDeltas" of <see cref="AssetHotUpdateData"/>): the archive that turns the folder of
/// version <see cref="FromVer"/> into the entry's version, on the same content hosts. Field order is the JSON order.
/// </summary>
public sealed class AssetDelta
{
#pragma warning disable CA1051 // Record type: public fields named as the record's JSON members, in their order.
    /// <summary>The archive version the delta applies to.</summary>
    public string FromVer = string.Empty;

    /// <summary>Size of the delta archive in bytes.</summary>
    public long DeltaSize;

    /// <summary>MD5 of the delta archive, 32 lower-case hexadecimal digits.</summary>
    public string DeltaMD5 = string.Empty;

    /// <summary>The delta on the first content host, home market.</summary>
    public string DownloadUrl = string.Empty;

    /// <summary>The delta on the second content host, home market.</summary>
    public string DownloadUrl_Backup = string.Empty;

    /// <summary>The delta on the first content host, overseas editions.</summary>
    public string DownloadUrl_Oversea = string.Empty;

    /// <summary>The delta on the second content host, overseas editions.</summary>
    public string DownloadUrl_Backup_Oversea = string.Empty;
#pragma warning restore CA1051
}
