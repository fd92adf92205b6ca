using System.Text.Json;

namespace Bramble.Content;

/// <summary>
/// One object of an object tree as read from a file, not yet built: name, active flag, rect, components
/// (type name and member values) and children. Immutable; build it with <see cref="ObjectTreeBuilder"/>.
/// </summary>
public sealed class ObjectNode
{
    internal ObjectNode(string name, bool active, JsonElement? rect, IReadOnlyList<ComponentNode> components, IReadOnlyList<ObjectNode> children)
    {
        Name = name;
        Active = active;
        Rect = rect;
        Components = components;
        Children = children;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>The object's own active flag.</summary>
    public bool Active { get; }

    /// <summary>The rect's JSON, or null for an object that is not drawn.</summary>
    public JsonElement? Rect { get; }

    /// <summary>The components in order.</summary>
    public IReadOnlyList<ComponentNode> Components { get; }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<ObjectNode> Children { get; }
}
