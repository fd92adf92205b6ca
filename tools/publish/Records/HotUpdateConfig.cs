namespace GameShell.Publish.Records;

/// <summary>
/// A content version record in the launcher's JSON shape: keys are the property names, written in
/// declaration order. The launcher keeps its own copy of these types; the two must stay alike.
/// </summary>
public sealed class HotUpdateConfig
{
    /// <summary>Version label of the content state.</summary>
    public string GameVer { get; set; } = "";

    /// <summary>Version code of the content state (sent by devices in their query).</summary>
    public int GameVerInnerCode { get; set; }

    /// <summary>Version of the app package the record belongs to.</summary>
    public int ShopVer { get; set; }

    /// <summary>A further version number of the content state.</summary>
    public int VersionAccumulate { get; set; }

    /// <summary>The downloadable archives, in order.</summary>
    public List<AssetHotUpdateData> AllAssetDatas { get; set; } = [];

    /// <summary>Files expected in the folder "AssetBundle".</summary>
    public List<File2MD5Code> AllAssetBundleFileMD5Codes { get; set; } = [];

    /// <summary>Files expected in the folder "HotUpdateDlls".</summary>
    public List<File2MD5Code> AllHotUpdateDllsFileMD5Codes { get; set; } = [];

    /// <summary>Files expected in the folder "TextAB".</summary>
    public List<File2MD5Code> AllTextABFileMD5Codes { get; set; } = [];
}
