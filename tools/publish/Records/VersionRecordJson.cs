namespace GameShell.Publish.Records;

/// <summary>
/// The studio's reading and writing of version records, on the one codec devices use
/// (<see cref="HotUpdateConfigJson"/>): written in the studio form, read by the device's rules, and refused
/// also where a device would only drop a delta list, so the packer never writes or builds on such a list.
/// </summary>
public static class VersionRecordJson
{
    /// <summary>Writes the record in the studio form, indented with line breaks or compact without blanks.</summary>
    public static string Write(HotUpdateConfig record, bool indented) =>
        HotUpdateConfigJson.Write(record, indented, VersionRecordForm.Studio);

    /// <summary>
    /// Reads a record by the device's rules (unknown keys ignored, missing keys keep their defaults, wrong kinds,
    /// hostile names and duplicate archives refused) and refuses as well an archive name with a control character
    /// and a delta list a device would not use or whose entry lacks a size or an MD5.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a readable record; the message says why.</exception>
    public static HotUpdateConfig Read(string text)
    {
        if (!HotUpdateConfigJson.TryRead(text, out var record, out var reason))
        {
            throw new InvalidDataException(reason);
        }
        foreach (var asset in record!.AllAssetDatas)
        {
            if (!AssetNames.IsPlainFileName(asset.AssetName))
            {
                throw new InvalidDataException($"archive name '{asset.AssetName}' is not a plain file name");
            }
            if (asset.AssetDeltasProblem is { } problem)
            {
                throw new InvalidDataException($"archive {asset.AssetName}: {problem}");
            }
            foreach (var delta in asset.AssetDeltas)
            {
                if (delta.DeltaSize <= 0 || delta.DeltaMD5 is not { Length: 32 } md5 || !md5.All(char.IsAsciiHexDigitLower))
                {
                    throw new InvalidDataException($"archive {asset.AssetName}: the delta from version {delta.FromVer} has no size or no MD5 of 32 lower-case hexadecimal digits");
                }
            }
        }
        return record;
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

    /// <summary>Reads the record file at <paramref name="path"/> by the device's rules alone, as a device would take it.</summary>
    /// <exception cref="InvalidDataException">A device would refuse the record; the message names the file.</exception>
    public static HotUpdateConfig ReadFileAsDevice(string path) =>
        HotUpdateConfigJson.TryRead(File.ReadAllText(path), out var record, out var reason)
            ? record!
            : throw new InvalidDataException($"{path}: {reason}");
}
