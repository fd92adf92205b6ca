using Bramble.Scenes;

namespace Bramble.Content;

/// <summary>A named object tree taken from a content bundle; instantiate it as often as needed. Main thread.</summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(ContentBundle bundle, string name, ObjectNode root)
    {
        Bundle = bundle;
        Name = name;
        Root = root;
    }

    /// <summary>The bundle it came from.</summary>
    public ContentBundle Bundle { get; }

    /// <summary>The template's name in the bundle.</summary>
    public string Name { get; }

    /// <summary>The tree.</summary>
    public ObjectNode Root { get; }

    /// <summary>
    /// Creates the template's objects and components in the active scene (or under <paramref name="parent"/>)
    /// on the calling thread's engine. Component faults are logged and skipped.
    /// </summary>
    /// <returns>The root object.</returns>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var engine = parent?.Engine ?? Engine.Current;
        Bundle.RegisterPictures(engine);
        return ObjectTreeBuilder.Build(engine, Root, parent, "bundle '" + Bundle.Source + "' template '" + Name + "'");
    }
}
