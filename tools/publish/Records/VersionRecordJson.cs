using System.Text.Json;
using Framework.Inner;

namespace GameShell.Publish.Records;

/// <summary>Reads and writes <see cref="HotUpdateConfig"/> in the launcher's JSON form.</summary>
public static class VersionRecordJson
{
    private static readonly JsonSerializerOptions Compact = new() { PropertyNamingPolicy = null };

    private static readonly JsonSerializerOptions Indented = new() { PropertyNamingPolicy = null, WriteIndented = true };

    /// <summary>Writes the record, indented with line breaks or compact without blanks.</summary>
    public static string Write(HotUpdateConfig record, bool indented) =>
        JsonSerializer.Serialize(record, indented ? Indented : Compact);

    /// <summary>
    /// Reads a record. Unknown keys are ignored and missing keys keep their defaults, as on devices;
    /// a text that is not such an object, or an archive name that is not a plain file name, is refused.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a readable record; the message says why.</exception>
    public static HotUpdateConfig Read(string text)
    {
        HotUpdateConfig? record;
        try
        {
            record = JsonSerializer.Deserialize<HotUpdateConfig>(text, Compact);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not a version record: " + e.Message, e);
        }
        if (record is null)
        {
            throw new InvalidDataException("not a version record: null");
        }
        record.GameVer ??= "";
        record.AllAssetDatas ??= [];
        record.AllAssetBundleFileMD5Codes ??= [];
        record.AllHotUpdateDllsFileMD5Codes ??= [];
        record.AllTextABFileMD5Codes ??= [];
        foreach (var asset in record.AllAssetDatas)
        {
            if (asset is null || !AssetNames.IsPlainFileName(asset.AssetName))
            {
                throw new InvalidDataException($"archive name '{asset?.AssetName}' is not a plain file name");
            }
            asset.AssetVer ??= "";
            asset.DownloadUrl ??= "";
            asset.DownloadUrl_Backup ??= "";
            asset.DownloadUrl_Oversea ??= "";
            asset.DownloadUrl_Backup_Oversea ??= "";
            CheckDeltas(asset);
        }
        foreach (var list in new[] { record.AllAssetBundleFileMD5Codes, record.AllHotUpdateDllsFileMD5Codes, record.AllTextABFileMD5Codes })
        {
            if (list.Any(f => f is null || f.fileName is null || f.md5Code is null))
            {
                throw new InvalidDataException("a digest list holds an entry without fileName or md5Code");
            }
        }
        return record;
    }

    // The same rule devices apply, so the packer never writes or builds on a list a device would refuse.
    private static void CheckDeltas(AssetHotUpdateData asset)
    {
        if (asset.AssetDeltas is null)
        {
            return;
        }
        if (asset.AssetDeltas.Any(d => d is null))
        {
            throw new InvalidDataException($"archive {asset.AssetName} has a null delta");
        }
        if (DeltaListCheck.ProblemOf(asset.AssetVer, asset.AssetDeltas.Select(d => d.FromVer)) is { } problem)
        {
            throw new InvalidDataException($"archive {asset.AssetName}: {problem}");
        }
        foreach (var delta in asset.AssetDeltas)
        {
            if (delta.DeltaSize <= 0 || delta.DeltaMD5 is not { Length: 32 } md5 || !md5.All(char.IsAsciiHexDigitLower))
            {
                throw new InvalidDataException($"archive {asset.AssetName}: the delta from version {delta.FromVer} has no size or no MD5 of 32 lower-case hexadecimal digits");
            }
            delta.DownloadUrl ??= "";
            delta.DownloadUrl_Backup ??= "";
            delta.DownloadUrl_Oversea ??= "";
            delta.DownloadUrl_Backup_Oversea ??= "";
        }
    }

    /// <summary>Reads the record file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">Unreadable record; the message names the file.</exception>
    public static HotUpdateConfig ReadFile(string path)
    {
        try
        {
            return Read(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
