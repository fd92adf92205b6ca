/*
 * Turns a delta's manifest into JSON bytes and back, checking strictly only on the way in. Write
 * streams the members out as given, while Read parses the whole text first and then pulls each
 * value through small helpers that test its kind and range. Those helpers all rest on Member and
 * throw a DeltaException at the first fault, so a caller gets either a complete manifest or none.
 * Paths from the three lists pass through one shared set, which keeps a path from having two
 * roles.
 */
using System.Text.Json;

namespace Framework.Inner;

/// <summary>
/// The JSON form of <see cref="DeltaManifest"/>, written by the packer and read by devices:
/// <c>{"format":"gameshell-delta","version":1,"archive","fromVer","toVer","fromDigest","toDigest",
/// "files":[{"path","size","md5"}],"patched":[{"path","sourceSize","sourceMd5","size","md5"}],"removed":[path]}</c>.
/// Unknown members are skipped; a missing member, a value of the wrong kind, another format or version, a path
/// that is not plain, a digest that is not 32 lower-case hexadecimal digits, a negative size or a path named twice
/// make the text unreadable.
/// </summary>
public static class DeltaManifestJson
{
    /// <summary>The "format" member's value.</summary>
    public const string Format = "gameshell-delta";

    /// <summary>
    /// A manifest nests three levels deep: the root object, a list, and an entry object. Deeper
    /// nesting than this limit, even inside a member that would be skipped, makes the parser throw,
    /// and Read reports that as a damaged delta.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>Writes the manifest as compact UTF-8 JSON.</summary>
    public static byte[] Write(DeltaManifest manifest)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", DeltaManifest.CurrentVersion);
            w.WriteString("archive", manifest.Archive);
            w.WriteString("fromVer", manifest.FromVer);
            w.WriteString("toVer", manifest.ToVer);
            w.WriteString("fromDigest", manifest.FromDigest);
            w.WriteString("toDigest", manifest.ToDigest);
            w.WriteStartArray("files");
            foreach (var f in manifest.Files)
            {
                w.WriteStartObject();
                w.WriteString("path", f.Path);
                w.WriteNumber("size", f.Size);
                w.WriteString("md5", f.Md5);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("patched");
            foreach (var p in manifest.Patched)
            {
                w.WriteStartObject();
                w.WriteString("path", p.Path);
                w.WriteNumber("sourceSize", p.SourceSize);
                w.WriteString("sourceMd5", p.SourceMd5);
                w.WriteNumber("size", p.Size);
                w.WriteString("md5", p.Md5);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("removed");
            foreach (string r in manifest.Removed)
            {
                w.WriteStringValue(r);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a manifest.</summary>
    /// <exception cref="DeltaException">The bytes are not a readable manifest; the message says why, without quoting values.</exception>
    public static DeltaManifest Read(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            // The parsed document keeps referring to its input, which a span cannot support, so
            // the bytes are copied into an array first. Empty input, comments and trailing commas
            // also end in the catch below.
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta manifest is not JSON: " + e.Message, null, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta manifest is not a JSON object");
            }
            // Format and version are tested before anything else, so a manifest of another version
            // is refused for that reason and not for a member it happens to lack.
            if (Text(root, "format") != Format)
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta manifest is not of the format " + Format);
            }
            // A fraction such as 1.5 or a number beyond int makes TryGetInt32 return false and is
            // refused like a wrong version.
            if (!Member(root, "version", JsonValueKind.Number).TryGetInt32(out int version) || version != DeltaManifest.CurrentVersion)
            {
                throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta manifest's version is not " + DeltaManifest.CurrentVersion);
            }
            // One set serves all three lists, so a path in both "files" and "removed" is refused
            // just like one listed twice in "files". The comparison is ordinal: "A.bin" and
            // "a.bin" count as two paths.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var files = new List<DeltaNewFile>();
            foreach (var e in Array(root, "files"))
            {
                files.Add(new DeltaNewFile(PathOf(e, "path", seen), Size(e, "size"), Digest(e, "md5")));
            }
            var patched = new List<DeltaPatchedFile>();
            foreach (var e in Array(root, "patched"))
            {
                patched.Add(new DeltaPatchedFile(PathOf(e, "path", seen), Size(e, "sourceSize"), Digest(e, "sourceMd5"), Size(e, "size"), Digest(e, "md5")));
            }
            var removed = new List<string>();
            foreach (var e in Array(root, "removed"))
            {
                // These elements are bare strings, not objects, so Member cannot check them. The
                // kind is tested here because GetString throws InvalidOperationException on a
                // number or an object, which is not the DeltaException callers are promised.
                removed.Add(PathText(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new DeltaException(DeltaFailureKind.DamagedDelta, "\"removed\" holds something that is not a string"), seen));
            }
            // The two list digests are read with Text because FileListDigest makes 64 digits,
            // while Digest accepts exactly 32. All values are strings and numbers by now, so the
            // manifest stays usable after the document is disposed.
            return new DeltaManifest
            {
                Archive = Text(root, "archive"),
                FromVer = Text(root, "fromVer"),
                ToVer = Text(root, "toVer"),
                FromDigest = Text(root, "fromDigest"),
                ToDigest = Text(root, "toDigest"),
                Files = files,
                Patched = patched,
                Removed = removed,
            };
        }
    }

    /// <summary>
    /// The object test comes first because TryGetProperty throws InvalidOperationException on
    /// anything else; with "files":[5] the 5 is caught here. A JSON null has a kind of its own, so
    /// it fails the last test instead of passing as a missing value.
    /// </summary>
    private static JsonElement Member(JsonElement e, string name, JsonValueKind kind)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, $"an entry holding \"{name}\" is not an object");
        }
        if (!e.TryGetProperty(name, out var value))
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, $"the delta manifest lacks \"{name}\"");
        }
        if (value.ValueKind != kind)
        {
            throw new DeltaException(DeltaFailureKind.DamagedDelta, $"\"{name}\" in the delta manifest is not a {kind.ToString().ToLowerInvariant()}");
        }
        return value;
    }

    private static string Text(JsonElement e, string name) => Member(e, name, JsonValueKind.String).GetString()!;

    /// <summary>
    /// The enumerator reads from the parsed document, so it must be used up before Read disposes
    /// that document.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name) => Member(e, name, JsonValueKind.Array).EnumerateArray();

    /// <summary>
    /// Zero is accepted, so empty files can be listed. A fraction, a number beyond long or -1 is
    /// refused.
    /// </summary>
    private static long Size(JsonElement e, string name) =>
        Member(e, name, JsonValueKind.Number).TryGetInt64(out long size) && size >= 0
            ? size
            : throw new DeltaException(DeltaFailureKind.DamagedDelta, $"\"{name}\" in the delta manifest is not a whole number of bytes");

    /// <summary>
    /// Upper-case digits are refused, which keeps digests in the form ZstdPatch.Apply returns, so
    /// equal digests are also equal as text.
    /// </summary>
    private static string Digest(JsonElement e, string name)
    {
        string text = Text(e, name);
        return text.Length == 32 && text.All(char.IsAsciiHexDigitLower)
            ? text
            : throw new DeltaException(DeltaFailureKind.DamagedDelta, $"\"{name}\" in the delta manifest is not 32 lower-case hexadecimal digits");
    }

    private static string PathOf(JsonElement e, string name, HashSet<string> seen) => PathText(Text(e, name), seen);

    /// <summary>
    /// The shape is checked before the path is recorded, and the two faults differ in kind:
    /// "a/../b" gives PathOutside, while a second "a/b" gives DamagedDelta.
    /// </summary>
    private static string PathText(string path, HashSet<string> seen)
    {
        if (DeltaPaths.ProblemOf(path) is { } problem)
        {
            throw new DeltaException(DeltaFailureKind.PathOutside, "the delta manifest names a path outside its folder: " + problem);
        }
        return seen.Add(path) ? path : throw new DeltaException(DeltaFailureKind.DamagedDelta, "the delta manifest names one path twice");
    }
}
