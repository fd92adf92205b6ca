using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameShell.Records;

/// <summary>
/// The one codec of the version record, read by devices and by the studio tools alike. Reading is lenient
/// about keys (unknown ones are skipped, missing ones keep the default) but strict about kinds: a key holding
/// the wrong kind of value makes the whole text unreadable, as a text that is not an object at all does. A
/// malformed or rule-breaking "AssetDeltas" refuses only that list (see <see cref="AssetHotUpdateData.AssetDeltasProblem"/>).
/// Writing has two forms that differ only in spacing and escaping (see <see cref="VersionRecordForm"/>); both read the same.
/// </summary>
public static class HotUpdateConfigJson
{
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    // Relaxed escaping keeps Chinese labels readable in the stored file; the text never goes into HTML.
    private static readonly JsonWriterOptions DeviceIndented = new()
    {
        Indented = true,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions DeviceCompact = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The default escaping and two-space indent the studio's published records have always had: statements
    // sign the compact text, so its bytes must not change.
    private static readonly JsonWriterOptions StudioIndented = new() { Indented = true };

    private static readonly JsonWriterOptions StudioCompact = new() { Indented = false };

    /// <summary>Reads a record by the device's rules; false with <paramref name="reason"/> when the text is refused.</summary>
    /// <param name="json">The text to read; null counts as unreadable.</param>
    /// <param name="config">The record, or null when unreadable.</param>
    /// <param name="reason">Why the text was rejected; empty when it was read.</param>
    public static bool TryRead(string? json, out HotUpdateConfig? config, out string reason)
    {
        config = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            reason = "the text is empty";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(json.TrimStart('\uFEFF'), ReadOptions);
            var record = ReadConfig(doc.RootElement);
            var problem = Check(record);
            if (problem is not null)
            {
                reason = problem;
                return false;
            }

            config = record;
            reason = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            reason = "not a version record: " + ex.Message;
            return false;
        }
    }

    /// <summary>Writes the record in <paramref name="form"/>: indented with line breaks, or compact without blanks.</summary>
    public static string Write(HotUpdateConfig config, bool indented, VersionRecordForm form = VersionRecordForm.Device)
    {
        var options = form == VersionRecordForm.Studio
            ? (indented ? StudioIndented : StudioCompact)
            : (indented ? DeviceIndented : DeviceCompact);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("GameVer", config.GameVer ?? string.Empty);
            w.WriteNumber("GameVerInnerCode", config.GameVerInnerCode);
            w.WriteNumber("ShopVer", config.ShopVer);
            w.WriteNumber("VersionAccumulate", config.VersionAccumulate);
            w.WriteStartArray("AllAssetDatas");
            foreach (var a in config.AllAssetDatas ?? [])
            {
                w.WriteStartObject();
                w.WriteString("AssetName", a.AssetName ?? string.Empty);
                w.WriteNumber("AssetSize", a.AssetSize);
                w.WriteString("AssetVer", a.AssetVer ?? string.Empty);
                w.WriteString("DownloadUrl", a.DownloadUrl ?? string.Empty);
                w.WriteString("DownloadUrl_Backup", a.DownloadUrl_Backup ?? string.Empty);
                w.WriteString("DownloadUrl_Oversea", a.DownloadUrl_Oversea ?? string.Empty);
                w.WriteString("DownloadUrl_Backup_Oversea", a.DownloadUrl_Backup_Oversea ?? string.Empty);
                WriteDeltas(w, a.AssetDeltas);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            WriteFiles(w, "AllAssetBundleFileMD5Codes", config.AllAssetBundleFileMD5Codes);
            WriteFiles(w, "AllHotUpdateDllsFileMD5Codes", config.AllHotUpdateDllsFileMD5Codes);
            WriteFiles(w, "AllTextABFileMD5Codes", config.AllTextABFileMD5Codes);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // Left out when empty, so a record without deltas keeps its exact text.
    private static void WriteDeltas(Utf8JsonWriter w, List<AssetDelta>? deltas)
    {
        if (deltas is not { Count: > 0 })
        {
            return;
        }

        w.WriteStartArray("AssetDeltas");
        foreach (var d in deltas)
        {
            w.WriteStartObject();
            w.WriteString("FromVer", d.FromVer ?? string.Empty);
            w.WriteNumber("DeltaSize", d.DeltaSize);
            w.WriteString("DeltaMD5", d.DeltaMD5 ?? string.Empty);
            w.WriteString("DownloadUrl", d.DownloadUrl ?? string.Empty);
            w.WriteString("DownloadUrl_Backup", d.DownloadUrl_Backup ?? string.Empty);
            w.WriteString("DownloadUrl_Oversea", d.DownloadUrl_Oversea ?? string.Empty);
            w.WriteString("DownloadUrl_Backup_Oversea", d.DownloadUrl_Backup_Oversea ?? string.Empty);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void WriteFiles(Utf8JsonWriter w, string name, List<File2MD5Code>? files)
    {
        w.WriteStartArray(name);
        foreach (var f in files ?? [])
        {
            w.WriteStartObject();
            w.WriteString("fileName", f.fileName ?? string.Empty);
            w.WriteString("md5Code", f.md5Code ?? string.Empty);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static HotUpdateConfig ReadConfig(JsonElement e)
    {
        var c = new HotUpdateConfig();
        foreach (var p in Members(e, "the record"))
        {
            switch (p.Name)
            {
                case "GameVer": c.GameVer = Text(p); break;
                case "GameVerInnerCode": c.GameVerInnerCode = Int32(p); break;
                case "ShopVer": c.ShopVer = Int32(p); break;
                case "VersionAccumulate": c.VersionAccumulate = Int32(p); break;
                case "AllAssetDatas": c.AllAssetDatas = List(p, ReadAsset); break;
                case "AllAssetBundleFileMD5Codes": c.AllAssetBundleFileMD5Codes = List(p, ReadFile); break;
                case "AllHotUpdateDllsFileMD5Codes": c.AllHotUpdateDllsFileMD5Codes = List(p, ReadFile); break;
                case "AllTextABFileMD5Codes": c.AllTextABFileMD5Codes = List(p, ReadFile); break;
                default: break;
            }
        }

        return c;
    }

    private static AssetHotUpdateData ReadAsset(JsonElement e)
    {
        var a = new AssetHotUpdateData();
        foreach (var p in Members(e, "an archive entry"))
        {
            switch (p.Name)
            {
                case "AssetName": a.AssetName = Text(p); break;
                case "AssetSize": a.AssetSize = Int64(p); break;
                case "AssetVer": a.AssetVer = Text(p); break;
                case "DownloadUrl": a.DownloadUrl = Text(p); break;
                case "DownloadUrl_Backup": a.DownloadUrl_Backup = Text(p); break;
                case "DownloadUrl_Oversea": a.DownloadUrl_Oversea = Text(p); break;
                case "DownloadUrl_Backup_Oversea": a.DownloadUrl_Backup_Oversea = Text(p); break;
                case "AssetDeltas": ReadDeltas(p, a); break;
                default: break;
            }
        }

        // A list that breaks the rule is not used at all: the archive is downloaded whole.
        a.AssetDeltasProblem ??= DeltaListCheck.ProblemOf(a.AssetVer, a.AssetDeltas.Select(d => (string?)d.FromVer));
        if (a.AssetDeltasProblem is not null)
        {
            a.AssetDeltas = [];
        }

        return a;
    }

    // Devices that do not know the member skip it, so a malformed one refuses the list, never the record.
    private static void ReadDeltas(JsonProperty p, AssetHotUpdateData a)
    {
        try
        {
            a.AssetDeltas = List(p, ReadDelta);
        }
        catch (JsonException ex)
        {
            a.AssetDeltas = [];
            a.AssetDeltasProblem = "the delta list is malformed: " + ex.Message;
        }
    }

    private static AssetDelta ReadDelta(JsonElement e)
    {
        var d = new AssetDelta();
        foreach (var p in Members(e, "a delta entry"))
        {
            switch (p.Name)
            {
                case "FromVer": d.FromVer = Text(p); break;
                case "DeltaSize": d.DeltaSize = Int64(p); break;
                case "DeltaMD5": d.DeltaMD5 = Text(p); break;
                case "DownloadUrl": d.DownloadUrl = Text(p); break;
                case "DownloadUrl_Backup": d.DownloadUrl_Backup = Text(p); break;
                case "DownloadUrl_Oversea": d.DownloadUrl_Oversea = Text(p); break;
                case "DownloadUrl_Backup_Oversea": d.DownloadUrl_Backup_Oversea = Text(p); break;
                default: break;
            }
        }

        return d;
    }

    private static File2MD5Code ReadFile(JsonElement e)
    {
        var f = new File2MD5Code(string.Empty, string.Empty);
        foreach (var p in Members(e, "a file entry"))
        {
            switch (p.Name)
            {
                case "fileName": f.fileName = Text(p); break;
                case "md5Code": f.md5Code = Text(p); break;
                default: break;
            }
        }

        return f;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Object
            ? e.EnumerateObject()
            : throw new JsonException(what + " is " + Describe(e.ValueKind) + ", not an object");

    private static string Text(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => throw Wrong(p, "a string"),
    };

    private static int Int32(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.Number when p.Value.TryGetInt32(out var v) => v,
        JsonValueKind.Null => 0,
        _ => throw Wrong(p, "a 32-bit whole number"),
    };

    private static long Int64(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.Number when p.Value.TryGetInt64(out var v) => v,
        JsonValueKind.Null => 0,
        _ => throw Wrong(p, "a 64-bit whole number"),
    };

    private static List<T> List<T>(JsonProperty p, Func<JsonElement, T> read)
    {
        if (p.Value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (p.Value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(p, "an array");
        }

        var list = new List<T>(p.Value.GetArrayLength());
        foreach (var item in p.Value.EnumerateArray())
        {
            list.Add(read(item));
        }

        return list;
    }

    private static JsonException Wrong(JsonProperty p, string expected)
        => new("\"" + p.Name + "\" holds " + Describe(p.Value.ValueKind) + ", not " + expected);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number out of range or with a fraction",
        JsonValueKind.True or JsonValueKind.False => "a truth value",
        _ => "null",
    };

    // Archive and file names become paths in the persistent data folder: anything that could point
    // elsewhere makes the record unreadable rather than being followed.
    private static string? Check(HotUpdateConfig c)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in c.AllAssetDatas)
        {
            if (!RecordPaths.IsSafeArchiveName(a.AssetName))
            {
                return "archive name \"" + a.AssetName + "\" is not a plain file name";
            }

            if (!seen.Add(a.AssetName))
            {
                return "archive name \"" + a.AssetName + "\" is listed twice";
            }
        }

        foreach (var f in c.AllAssetBundleFileMD5Codes.Concat(c.AllHotUpdateDllsFileMD5Codes).Concat(c.AllTextABFileMD5Codes))
        {
            if (!RecordPaths.IsSafeRelativeFile(f.fileName))
            {
                return "file name \"" + f.fileName + "\" is absolute or leads outside its folder";
            }
        }

        return null;
    }
}
