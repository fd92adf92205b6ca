namespace GameShell.Publish.Records;

/// <summary>The three content folders the launcher checks by name, and their archives and digest lists.</summary>
public static class ContentFolders
{
    /// <summary>Content bundles.</summary>
    public const string AssetBundle = "AssetBundle";

    /// <summary>Code modules.</summary>
    public const string HotUpdateDlls = "HotUpdateDlls";

    /// <summary>Text archive.</summary>
    public const string TextAB = "TextAB";

    /// <summary>The folders in the order their archives are listed.</summary>
    public static IReadOnlyList<string> All { get; } = [AssetBundle, HotUpdateDlls, TextAB];

    /// <summary>The archive that unpacks into <paramref name="folder"/>: the folder name plus ".zip".</summary>
    public static string ArchiveOf(string folder) => folder + ".zip";

    /// <summary>The folder an archive unpacks into: its name up to the first ".".</summary>
    public static string FolderOf(string assetName)
    {
        int dot = assetName.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? assetName : assetName[..dot];
    }

    /// <summary>The record's digest list of <paramref name="folder"/>, or null for a folder the launcher does not check.</summary>
    public static List<File2MD5Code>? DigestsOf(HotUpdateConfig record, string folder) => folder switch
    {
        AssetBundle => record.AllAssetBundleFileMD5Codes,
        HotUpdateDlls => record.AllHotUpdateDllsFileMD5Codes,
        TextAB => record.AllTextABFileMD5Codes,
        _ => null,
    };
}
