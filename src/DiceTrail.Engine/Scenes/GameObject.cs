namespace DiceTrail.Engine.Scenes;

/// <summary>
/// A scene object: a name, a transform, an ordered list of children, a layer, components and an
/// active flag. Objects built before their scene is loaded stay dormant (no hooks run) until the
/// host loads the scene; objects added to a loaded scene come alive at once.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root object (or a detached one).</summary>
    public GameObject? Parent => _parent;

    /// <summary>Children in order; the order is the scene order of updates and drawing.</summary>
    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object belongs to, or null while it is detached.</summary>
    public Scene? Scene => _scene;

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            _layer = value;
        }
    }

    /// <summary>The layer by its name in <see cref="Layers"/>.</summary>
    public string LayerName
    {
        get => Layers.LayerToName(_layer);
        set
        {
            int layer = Layers.NameToLayer(value);
            if (layer < 0) throw new ArgumentException($"No layer is named '{value}'.", nameof(value));
            _layer = layer;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once a destroy has been asked for (it takes effect at the end of the frame).</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>True once the object has been destroyed and removed from its scene.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the object (a root) moves to the next scene instead of being destroyed with its scene.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    internal bool IsLive => _scene is { IsLoaded: true };

    /// <summary>Shows or hides the object and its subtree; components get their enabled or disabled hooks at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a new component of type T; its created hook runs at once when the scene is loaded.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (one object only).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match) return match;
        }
        return null;
    }

    /// <summary>Appends every component of type T on this object to the list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match) into.Add(match);
        }
    }

    /// <summary>The first component of type T on this object or below it (depth first, including inactive objects).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type T on this object and below it, in scene order.</summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>The child with that name (the first one in order), or null.</summary>
    public GameObject? FindChild(string name) => FindChild(name.AsSpan());

    /// <summary>
    /// The object at a path of child names below this one ("nickname/Input/Label"), inactive
    /// objects included; null when any step is missing.
    /// </summary>
    public GameObject? Find(string path)
    {
        var rest = path.AsSpan();
        GameObject? current = this;
        while (current is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.Length == 0) continue;
            current = current.FindChild(segment);
        }
        return current;
    }

    /// <summary>The path of names from the scene root to this object ("UI Root/Manager").</summary>
    public string GetPath() => _parent is null ? Name : _parent.GetPath() + "/" + Name;

    /// <summary>
    /// Moves the object under a new parent (null: a root of the parent's scene, or of its own
    /// scene). With <paramref name="keepWorldPosition"/> the world position and rotation stay.
    /// </summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree.");
        }
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"'{parent.Name}' is destroyed.");

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var targetScene = parent is null ? _scene : parent._scene;
        Detach();
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            targetScene?.AttachRoot(this);
        }
        if (keepWorldPosition)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
        }
        JoinScene(targetScene);
    }

    /// <summary>
    /// Copies the object and its subtree (names, transforms, layers, active flags, components) and
    /// puts the copy under <paramref name="parent"/>, or beside the original as a root when null.
    /// Component properties are copied as they are; references to objects and components inside
    /// the subtree are pointed at their copies by each component's clone hook. Routines, tweens
    /// and the survive-scene-loads mark are not copied.
    /// </summary>
    public GameObject Clone(GameObject? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(map, pairs);
        foreach (var (original, clone) in pairs) clone.FinishClone(original, map);
        if (parent is not null) copy.SetParent(parent);
        else _scene?.Add(copy);
        return copy;
    }

    /// <summary>Asks for the object (and its subtree) to be destroyed at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        if (!IsLive)
        {
            // Nothing has seen a dormant object come alive, so it can go at once.
            Detach();
            MarkDestroyed();
            return;
        }
        IsDestroyPending = true;
        _scene!.QueueDestroy(this);
    }

    /// <summary>Marks the object's root to move to the next scene when a scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root._parent is not null) root = root._parent;
        root.KeepsAcrossScenes = true;
    }

    public override string ToString() => Name;

    internal GameObject? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (name.SequenceEqual(child.Name.AsSpan())) return child;
        }
        return null;
    }

    /// <summary>Removes the object from its parent or from its scene's roots.</summary>
    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
            _scene?.MarkStructureChanged();
        }
        else
        {
            _scene?.DetachRoot(this);
        }
    }

    /// <summary>Puts the subtree into a scene (or none) and refreshes activity and hooks.</summary>
    internal void JoinScene(Scene? scene)
    {
        SetSceneRecursive(scene);
        scene?.MarkStructureChanged();
        // Every created hook of the subtree runs before any enabled hook, as on a scene load.
        if (IsLive) RunCreatedHooks();
        RefreshActive();
    }

    /// <summary>Sets the scene of the subtree without running hooks (used when a scene is loaded).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    /// <summary>Runs created hooks for every component of the subtree that has not had one.</summary>
    internal void RunCreatedHooks()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].EnsureCreated();
        for (int i = 0; i < _children.Count; i++) _children[i].RunCreatedHooks();
    }

    /// <summary>Recomputes active-in-hierarchy for the subtree and brings component hooks in line.</summary>
    internal void RefreshActive()
    {
        _activeInHierarchy = _activeSelf && (_parent is null || _parent._activeInHierarchy);
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshState();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>Disables and destroys every component of the subtree, then marks it destroyed.</summary>
    internal void DestroyNow()
    {
        IsDestroyPending = true;
        for (int i = 0; i < _components.Count; i++) _components[i].RunDestroy();
        for (int i = 0; i < _children.Count; i++) _children[i].DestroyNow();
        IsDestroyed = true;
    }

    private GameObject CopyTree(CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(Name) { _layer = _layer, _activeSelf = _activeSelf };
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.LocalRotation = Transform.LocalRotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        map.Add(this, copy);
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i].CopyDetached();
            component.Attach(copy);
            copy._components.Add(component);
            map.Add(_components[i], component);
            pairs.Add((_components[i], component));
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i].CopyTree(map, pairs);
            child._parent = copy;
            copy._children.Add(child);
        }
        return copy;
    }

    private void MarkDestroyed()
    {
        IsDestroyPending = true;
        IsDestroyed = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.GameObjectOrNull is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.GameObjectOrNull.Name}'.");
        component.Attach(this);
        _components.Add(component);
        _scene?.MarkStructureChanged();
        if (IsLive)
        {
            component.EnsureCreated();
            component.RefreshState();
        }
    }
}
