using System.Text.Json;

namespace Bramble.Content;

/// <summary>One component entry of an object tree: the type name and the member values to set.</summary>
public sealed class ComponentNode
{
    internal ComponentNode(string typeName, IReadOnlyDictionary<string, JsonElement> values, IReadOnlyList<ClickBinding> clicks)
    {
        TypeName = typeName;
        Values = values;
        Clicks = clicks;
    }

    /// <summary>Full type name ("Namespace.Type"), optionally followed by ", AssemblyName".</summary>
    public string TypeName { get; }

    /// <summary>Field or property name → JSON value, in file order.</summary>
    public IReadOnlyDictionary<string, JsonElement> Values { get; }

    /// <summary>For a button: the methods its clicks call.</summary>
    public IReadOnlyList<ClickBinding> Clicks { get; }
}
