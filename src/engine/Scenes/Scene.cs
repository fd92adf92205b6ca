namespace Bramble.Scenes;

/// <summary>A loaded scene: a name and its root objects. Main thread only.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, bool isSurvivorScene)
    {
        Name = name;
        IsSurvivorScene = isSurvivorScene;
    }

    /// <summary>The scene's name as it was opened.</summary>
    public string Name { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Whether this is the engine's scene of objects that survive scene loads.</summary>
    public bool IsSurvivorScene { get; }

    /// <summary>Every live object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var o in Walk(root))
            {
                yield return o;
            }
        }
    }

    /// <summary>A root object by name, or null.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name);

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        yield return obj;
        foreach (var child in obj.Children.ToArray())
        {
            foreach (var o in Walk(child))
            {
                yield return o;
            }
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
