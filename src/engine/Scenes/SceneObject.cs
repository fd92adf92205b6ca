namespace Bramble.Scenes;

/// <summary>
/// A named node of a scene: parent, children, an active flag and components. Main thread only.
/// A destroyed object compares equal to null; so does an object of an engine that is not the one
/// running on the calling thread.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The name of the operation that marks an object to survive scene loads, as logs quote it.</summary>
    public const string SurviveSceneLoadsOperationName = "SurviveSceneLoads";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _destroyed;

    internal SceneObject(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        OwnScene = scene;
    }

    /// <summary>Creates an active object at the root of the active scene of the engine on this thread.</summary>
    public static SceneObject Create(string name) => Engine.Current.CreateObject(name);

    /// <summary>Where the object sits on screen (UI objects); null for objects that are not drawn.</summary>
    public Bramble.Ui.UiRect? Rect { get; set; }

    /// <summary>The object's name; paths are made of names.</summary>
    public string Name { get; set; }

    /// <summary>The engine that owns the object.</summary>
    public Engine Engine { get; }

    /// <summary>The scene whose root holds this object (through its topmost ancestor).</summary>
    public Scene Scene => _parent?.Scene ?? OwnScene;

    internal Scene OwnScene { get; set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>Not destroyed and owned by the engine running on this thread.</summary>
    public bool IsAlive => !_destroyed && Engine.IsCurrentOrUnset;

    /// <summary>Whether the object (as a root) is kept when another scene is opened.</summary>
    public bool SurvivesSceneLoads => Scene.IsSurvivorScene;

    /// <summary>The object's full path from its root, names joined by "/".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Shows or hides the object; components of newly active objects get their creation call.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        if (active && ActiveInHierarchy)
        {
            Engine.CreatePendingComponents(this);
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the root of its scene).</summary>
    /// <exception cref="InvalidOperationException">The move would make the object its own ancestor.</exception>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("'" + Name + "' cannot become a child of its own descendant.");
            }
        }

        var scene = Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            scene.RemoveRoot(this);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            OwnScene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Marks this root object to be kept when another scene is opened (it moves to the survivors).</summary>
    public void SurviveSceneLoads()
    {
        var root = this;
        while (root._parent is not null)
        {
            root = root._parent;
        }

        Engine.Scenes.MoveToSurvivors(root);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type known at run time (for example from a loaded code module).</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type with a parameterless constructor.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException("'" + type.FullName + "' is not a component type with a parameterless constructor.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        Engine.RegisterComponent(component);
        if (ActiveInHierarchy)
        {
            Engine.CreateComponent(component);
        }

        return component;
    }

    /// <summary>The first live component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every live component assignable to <typeparamref name="T"/>.</summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.Destroyed).OfType<T>();

    /// <summary>The first component of <typeparamref name="T"/> on this object or below (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by "/" ("Hint/Frame/BtnTrans/ConfirmBtn"); inactive objects count.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (!child._destroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Destroys the object, its children and their components; their tasks stop.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        foreach (var component in _components.ToArray())
        {
            Engine.DestroyComponent(component);
        }

        _destroyed = true;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>Destroys one component of this object.</summary>
    public void DestroyComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_components.Contains(component))
        {
            Engine.DestroyComponent(component);
        }
    }

    internal void RemoveDestroyedComponent(Component component) => _components.Remove(component);

    /// <summary>The name followed by the type, as engine logs print objects.</summary>
    public override string ToString() => Name + " (Bramble.SceneObject)";

    /// <summary>Liveness-aware equality: a destroyed object equals null.</summary>
    public static bool operator ==(SceneObject? left, SceneObject? right)
    {
        var leftAlive = left is not null && left.IsAlive;
        var rightAlive = right is not null && right.IsAlive;
        if (!leftAlive || !rightAlive)
        {
            return !leftAlive && !rightAlive;
        }

        return ReferenceEquals(left, right);
    }

    /// <summary>Liveness-aware inequality.</summary>
    public static bool operator !=(SceneObject? left, SceneObject? right) => !(left == right);

    /// <inheritdoc />
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
