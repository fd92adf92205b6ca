namespace GameShell.Records;

/// <summary>
/// One complete content state: version label and codes, the downloadable archives and the MD5 digest of
/// every file they unpack. Field names are the JSON member names, written in declaration order.
/// </summary>
public sealed class HotUpdateConfig
{
#pragma warning disable CA1051 // Record type: public fields named as the record's JSON members, in their order.
    /// <summary>Version label of the content state; logged and sent in analytics, never compared.</summary>
    public string GameVer = string.Empty;

    /// <summary>Version code of the content state; sent to the hot-patch service, never compared.</summary>
    public int GameVerInnerCode;

    /// <summary>Version of the app package the record belongs to; the only field adoption compares.</summary>
    public int ShopVer;

    /// <summary>A further version number; logged only.</summary>
    public int VersionAccumulate;

    /// <summary>The downloadable archives, in order; names are unique within a record.</summary>
    public List<AssetHotUpdateData> AllAssetDatas = [];

    /// <summary>Files expected in the folder "AssetBundle".</summary>
    public List<File2MD5Code> AllAssetBundleFileMD5Codes = [];

    /// <summary>Files expected in the folder "HotUpdateDlls".</summary>
    public List<File2MD5Code> AllHotUpdateDllsFileMD5Codes = [];

    /// <summary>Files expected in the folder "TextAB".</summary>
    public List<File2MD5Code> AllTextABFileMD5Codes = [];
#pragma warning restore CA1051

    /// <summary>
    /// Reads a record from JSON text. Unknown keys are ignored, missing keys (or null values) leave the
    /// default. Returns null when the text is not such an object, or when an archive name or a file name
    /// could not safely become a path (see <see cref="TryFromJson"/>).
    /// </summary>
    public static HotUpdateConfig? FromJson(string? json) => TryFromJson(json, out var config, out _) ? config : null;

    /// <summary>Like <see cref="FromJson"/>, also telling why a text was rejected.</summary>
    /// <param name="json">The text to read; null counts as unreadable.</param>
    /// <param name="config">The record, or null when unreadable.</param>
    /// <param name="reason">Why the text was rejected; empty when it was read.</param>
    public static bool TryFromJson(string? json, out HotUpdateConfig? config, out string reason)
        => HotUpdateConfigJson.TryRead(json, out config, out reason);

    /// <summary>Writes the record as JSON: indented with line breaks, or compact without blanks.</summary>
    public string ToJson(bool indented) => HotUpdateConfigJson.Write(this, indented);
}
