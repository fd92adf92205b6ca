using Bramble.Logging;

namespace Bramble.Scenes;

/// <summary>
/// The loaded scenes: one active scene and the scene of objects that survive scene loads.
/// Opening a scene by name replaces the active scene; survivors are kept. Main thread only.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", isSurvivorScene: false);
        Survivors = new Scene("SurviveSceneLoads", isSurvivorScene: true);
    }

    /// <summary>The scene new root objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>The active scene and the survivors.</summary>
    public IReadOnlyList<Scene> LoadedScenes => [ActiveScene, Survivors];

    /// <summary>
    /// Finds how to build a scene that no builder was registered for (for example by reading a scene file);
    /// returns null when the name is unknown.
    /// </summary>
    public Func<string, Action<Scene>?>? Resolver { get; set; }

    /// <summary>Raised after a scene has been opened and built.</summary>
    public event Action<Scene>? SceneOpened;

    /// <summary>Registers code that builds the scene <paramref name="name"/> (its objects go to the scene being opened).</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Whether a scene of that name can be opened.</summary>
    public bool Exists(string name)
    {
        if (_builders.ContainsKey(name))
        {
            return true;
        }

        try
        {
            return Resolver?.Invoke(name) is not null;
        }
        catch (Exception ex)
        {
            _engine.Log.Error("[Scenes] cannot read scene '" + name + "': " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Opens the scene <paramref name="name"/>: destroys the active scene's objects, keeps the survivors, builds the new one.
    /// An unknown name or a failing build is logged and leaves the engine running.
    /// </summary>
    /// <returns>Whether the scene was opened.</returns>
    public bool Open(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            try
            {
                build = Resolver?.Invoke(name);
            }
            catch (Exception ex)
            {
                _engine.Log.Error("[Scenes] cannot read scene '" + name + "': " + ex.Message);
                return false;
            }
        }

        if (build is null)
        {
            _engine.Log.Error("[Scenes] no scene named '" + name + "'.");
            return false;
        }

        // Objects created by destroy calls land in the closing scene too; they go with it rather than live on
        // unreachable. A few passes end even a destroy call that keeps creating objects.
        var closing = ActiveScene;
        for (var pass = 0; pass < 8 && closing.Roots.Count > 0; pass++)
        {
            foreach (var root in closing.Roots.ToArray())
            {
                root.Destroy();
            }
        }

        ActiveScene = new Scene(name, isSurvivorScene: false);
        try
        {
            build(ActiveScene);
        }
        catch (Exception ex)
        {
            _engine.Log.Error("[Scenes] building scene '" + name + "' failed: " + ex);
        }

        try
        {
            SceneOpened?.Invoke(ActiveScene);
        }
        catch (Exception ex)
        {
            _engine.Log.Error("[Scenes] a listener of scene '" + name + "' failed: " + ex);
        }

        return true;
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        var scene = root.Scene;
        if (scene.IsSurvivorScene)
        {
            return;
        }

        scene.RemoveRoot(root);
        root.OwnScene = Survivors;
        Survivors.AddRoot(root);
    }
}
