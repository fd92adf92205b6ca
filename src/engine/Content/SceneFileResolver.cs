using System.IO.Compression;
using Bramble.Scenes;

namespace Bramble.Content;

/// <summary>
/// Finds scene files by scene name: "Name.scene.json" in the engine's scene folders, then the entry
/// "assets/Scenes/Name.scene.json" of the app package. Plugged into <see cref="SceneManager.Resolver"/>.
/// </summary>
/// <remarks>
/// A scene file: <c>{"format": "bramble-scene", "version": 1, "objects": [root objects]}</c> with the objects of
/// <see cref="ObjectTreeReader"/>.
/// </remarks>
public sealed class SceneFileResolver
{
    /// <summary>The "format" text of a scene file.</summary>
    public const string FormatName = "bramble-scene";

    /// <summary>The file name suffix of scene files.</summary>
    public const string Extension = ".scene.json";

    private readonly Engine _engine;

    /// <summary>Creates the resolver for <paramref name="engine"/>'s scene folders and app package.</summary>
    public SceneFileResolver(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>Reads a scene file's root objects.</summary>
    /// <exception cref="ContentFormatException">Not a scene file; the message names what is wrong.</exception>
    public static IReadOnlyList<ObjectNode> Parse(ReadOnlyMemory<byte> data, string source)
    {
        var root = ObjectTreeReader.ParseDocument(data, source);
        ObjectTreeReader.RequireFormat(root, FormatName, source);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != System.Text.Json.JsonValueKind.Array)
        {
            throw new ContentFormatException("'" + source + "': \"objects\" must be an array of objects.");
        }

        var nodes = new List<ObjectNode>();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            nodes.Add(ObjectTreeReader.ReadObject(o, "'" + source + "' objects[" + i++ + "]"));
        }

        return nodes;
    }

    /// <summary>How to build scene <paramref name="name"/>, or null when no scene file has that name.</summary>
    /// <exception cref="ContentFormatException">The file exists but is not a scene file.</exception>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public Action<Scene>? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name is "." or "..")
        {
            return null;
        }

        var (data, source) = Find(name);
        if (data is null)
        {
            return null;
        }

        var nodes = Parse(data, source);
        return _ =>
        {
            foreach (var node in nodes)
            {
                ObjectTreeBuilder.Build(_engine, node, null, "scene '" + name + "'");
            }
        };
    }

    private (byte[]? Data, string Source) Find(string name)
    {
        foreach (var folder in _engine.Options.SceneFolders)
        {
            var path = Path.Combine(folder, name + Extension);
            if (File.Exists(path))
            {
                return (File.ReadAllBytes(path), path);
            }
        }

        var package = _engine.Options.PackagePath;
        if (package is not null && File.Exists(package))
        {
            using var zip = ZipFile.OpenRead(package);
            var entry = zip.GetEntry("assets/Scenes/" + name + Extension);
            if (entry is not null)
            {
                using var stream = entry.Open();
                var bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                return (bytes, package + "!/" + entry.FullName);
            }
        }

        return (null, string.Empty);
    }
}
