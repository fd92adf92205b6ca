using System.Text.Json;

namespace Bramble.Content;

/// <summary>
/// Reads the object-tree JSON shared by scene files and content bundles into <see cref="ObjectNode"/>s.
/// Pure data work: safe on any thread. Every fault is a <see cref="ContentFormatException"/> naming where it is.
/// </summary>
/// <remarks>
/// An object: <c>{"name": "...", "active": true, "rect": {UiRect members}, "components": [...], "children": [...]}</c>
/// ("name" required, the rest optional). A component: <c>{"type": "Namespace.Type", "values": {member: value},
/// "onClick": [{"target": "path/below/root", "method": "Name"}]}</c>.
/// </remarks>
public static class ObjectTreeReader
{
    /// <summary>Options for the documents: comments and trailing commas allowed, nesting up to 256.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    // What an absent or null array member enumerates.
    private static readonly JsonElement EmptyArray = JsonElement.Parse("[]");

    /// <summary>Parses a whole document, naming <paramref name="source"/> in errors.</summary>
    /// <exception cref="ContentFormatException">The bytes are not JSON.</exception>
    public static JsonElement ParseDocument(ReadOnlyMemory<byte> data, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(data, DocumentOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentFormatException("'" + source + "' is not JSON: " + ex.Message, ex);
        }
    }

    /// <summary>Checks the document's "format" and "version" members.</summary>
    /// <exception cref="ContentFormatException">Not an object, another format, or an unknown version.</exception>
    public static void RequireFormat(JsonElement root, string format, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentFormatException("'" + source + "' is not a " + format + " file: the document is not a JSON object.");
        }

        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
        {
            throw new ContentFormatException("'" + source + "' is not a " + format + " file: \"format\" must be \"" + format + "\".");
        }

        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version != 1)
        {
            throw new ContentFormatException("'" + source + "': unsupported \"version\" (this engine reads version 1).");
        }
    }

    /// <summary>Reads one object with its subtree.</summary>
    /// <param name="element">The object's JSON.</param>
    /// <param name="where">Where the element sits, for error messages.</param>
    /// <exception cref="ContentFormatException">A member is missing or of the wrong kind.</exception>
    public static ObjectNode ReadObject(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentFormatException(where + ": an object must be a JSON object.");
        }

        var name = RequireString(element, "name", where);
        var active = true;
        if (element.TryGetProperty("active", out var a))
        {
            active = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentFormatException(where + " ('" + name + "'): \"active\" must be true or false."),
            };
        }

        JsonElement? rect = null;
        if (element.TryGetProperty("rect", out var r) && r.ValueKind != JsonValueKind.Null)
        {
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw new ContentFormatException(where + " ('" + name + "'): \"rect\" must be an object.");
            }

            rect = r.Clone();
        }

        var components = new List<ComponentNode>();
        var i = 0;
        foreach (var c in OptionalArray(element, "components", where))
        {
            components.Add(ReadComponent(c, where + ".components[" + i++ + "]"));
        }

        var children = new List<ObjectNode>();
        i = 0;
        foreach (var child in OptionalArray(element, "children", where))
        {
            children.Add(ReadObject(child, where + ".children[" + i++ + "]"));
        }

        return new ObjectNode(name, active, rect, components, children);
    }

    private static ComponentNode ReadComponent(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentFormatException(where + ": a component must be a JSON object.");
        }

        var type = RequireString(element, "type", where);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (element.TryGetProperty("values", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw new ContentFormatException(where + " (" + type + "): \"values\" must be an object.");
            }

            foreach (var member in v.EnumerateObject())
            {
                values[member.Name] = member.Value.Clone();
            }
        }

        var clicks = new List<ClickBinding>();
        var i = 0;
        foreach (var click in OptionalArray(element, "onClick", where))
        {
            var at = where + ".onClick[" + i++ + "]";
            if (click.ValueKind != JsonValueKind.Object)
            {
                throw new ContentFormatException(at + ": a click binding must be a JSON object.");
            }

            var target = click.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
            clicks.Add(new ClickBinding(target, RequireString(click, "method", at)));
        }

        return new ComponentNode(type, values, clicks);
    }

    private static string RequireString(JsonElement element, string member, string where)
    {
        if (!element.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw new ContentFormatException(where + ": \"" + member + "\" must be a non-empty text.");
        }

        return value.GetString()!;
    }

    private static JsonElement.ArrayEnumerator OptionalArray(JsonElement element, string member, string where)
    {
        if (!element.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return EmptyArray.EnumerateArray();
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new ContentFormatException(where + ": \"" + member + "\" must be an array.");
        }

        return value.EnumerateArray();
    }
}
