using System.Text.Json;
using Bramble.Scenes;

namespace Bramble.Content;

/// <summary>
/// A content bundle: one JSON file (extension ".bramble3d") holding named object templates and their pictures.
/// </summary>
/// <remarks>
/// Layout: <c>{"format": "bramble-content-bundle", "version": 1, "templates": {"Name": object, ...},
/// "pictures": {"name": "base64 of the PNG bytes", ...}}</c>; objects are those of <see cref="ObjectTreeReader"/>.
/// Parsing is pure data work (done on the transfer thread for web requests); instantiating is main-thread work.
/// </remarks>
public sealed class ContentBundle
{
    /// <summary>The "format" text of a bundle file.</summary>
    public const string FormatName = "bramble-content-bundle";

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    private ContentBundle(string source)
    {
        Source = source;
    }

    /// <summary>Where the bundle was read from (URL or path), as error lines name it.</summary>
    public string Source { get; }

    /// <summary>The template names in file order.</summary>
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;

    /// <summary>Picture name → PNG bytes.</summary>
    public IReadOnlyDictionary<string, byte[]> Pictures => _pictures;

    /// <summary>Reads a bundle.</summary>
    /// <exception cref="ContentFormatException">The bytes are not a bundle; the message names what is wrong.</exception>
    public static ContentBundle Parse(ReadOnlyMemory<byte> data, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var root = ObjectTreeReader.ParseDocument(data, source);
        ObjectTreeReader.RequireFormat(root, FormatName, source);
        var bundle = new ContentBundle(source);
        if (!root.TryGetProperty("templates", out var templates) || templates.ValueKind != JsonValueKind.Object)
        {
            throw new ContentFormatException("'" + source + "': \"templates\" must be an object of named templates.");
        }

        foreach (var t in templates.EnumerateObject())
        {
            if (t.Name.Length == 0)
            {
                throw new ContentFormatException("'" + source + "': a template has an empty name.");
            }

            var node = ObjectTreeReader.ReadObject(t.Value, "'" + source + "' template '" + t.Name + "'");
            bundle._templates[t.Name] = new ObjectTemplate(bundle, t.Name, node);
        }

        if (root.TryGetProperty("pictures", out var pictures) && pictures.ValueKind != JsonValueKind.Null)
        {
            if (pictures.ValueKind != JsonValueKind.Object)
            {
                throw new ContentFormatException("'" + source + "': \"pictures\" must be an object of named pictures.");
            }

            foreach (var p in pictures.EnumerateObject())
            {
                bundle._pictures[p.Name] = ReadPicture(p, source);
            }
        }

        return bundle;
    }

    /// <summary>Reads a bundle without throwing.</summary>
    /// <returns>Whether it was read; <paramref name="error"/> says why not.</returns>
    public static bool TryParse(ReadOnlyMemory<byte> data, string source, out ContentBundle? bundle, out string error)
    {
        try
        {
            bundle = Parse(data, source);
            error = string.Empty;
            return true;
        }
        catch (ContentFormatException ex)
        {
            bundle = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads a bundle file from disk.</summary>
    /// <exception cref="ContentFormatException">Not a bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ContentBundle Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Writes a bundle file's bytes from template object JSON texts and PNG pictures (for tools and tests).</summary>
    /// <exception cref="ContentFormatException">A template is not an object of the format, or a picture not a PNG.</exception>
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> templates, IEnumerable<KeyValuePair<string, byte[]>>? pictures = null)
    {
        ArgumentNullException.ThrowIfNull(templates);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", 1);
            writer.WriteStartObject("templates");
            foreach (var (name, json) in templates)
            {
                var element = ObjectTreeReader.ParseDocument(System.Text.Encoding.UTF8.GetBytes(json), "template '" + name + "'");
                ObjectTreeReader.ReadObject(element, "template '" + name + "'");
                writer.WritePropertyName(name);
                element.WriteTo(writer);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("pictures");
            foreach (var (name, png) in pictures ?? [])
            {
                if (!png.AsSpan().StartsWith(PngSignature))
                {
                    throw new ContentFormatException("picture '" + name + "' is not a PNG.");
                }

                writer.WriteBase64String(name, png);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>Whether the bundle has a template of that name.</summary>
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>The template <paramref name="name"/>, or null (logged as an error naming the template and the bundle).</summary>
    public ObjectTemplate? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var template))
        {
            return template;
        }

        Engine.CurrentOrNull?.Log.Error("[ContentBundle] no template '" + name + "' in bundle '" + Source + "' (it has: " + string.Join(", ", _templates.Keys) + ").");
        return null;
    }

    /// <summary>
    /// Creates the objects and components of template <paramref name="name"/> in the active scene (or under
    /// <paramref name="parent"/>). A missing template is logged and gives null.
    /// </summary>
    public SceneObject? Instantiate(string name, SceneObject? parent = null) => LoadTemplate(name)?.Instantiate(parent);

    internal void RegisterPictures(Engine engine)
    {
        foreach (var (name, png) in _pictures)
        {
            engine.Pictures.Add(name, png);
        }

        engine.Pictures.AttachTo(engine);
    }

    private static byte[] ReadPicture(JsonProperty p, string source)
    {
        byte[]? bytes = null;
        if (p.Value.ValueKind == JsonValueKind.String && !p.Value.TryGetBytesFromBase64(out bytes))
        {
            bytes = null;
        }

        if (bytes is null)
        {
            throw new ContentFormatException("'" + source + "': picture '" + p.Name + "' must be base64 text.");
        }

        if (!bytes.AsSpan().StartsWith(PngSignature))
        {
            throw new ContentFormatException("'" + source + "': picture '" + p.Name + "' is not a PNG.");
        }

        return bytes;
    }
}
