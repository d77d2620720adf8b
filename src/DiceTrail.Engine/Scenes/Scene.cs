using System.Numerics;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Scenes;

/// <summary>
/// One scene: its root objects in order, the camera it is drawn from, its light and clear colour.
/// A scene builder fills it; the host's scene manager loads it, and from then on it is live.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _pendingDestroys = new();
    private readonly List<Component> _updateList = new();
    private bool _structureChanged = true;

    public Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>The camera the scene is drawn from and screen points are cast through.</summary>
    public Camera? Camera { get; set; }

    public DirectionalLight Light { get; } = new();

    /// <summary>The colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(30, 34, 44);

    /// <summary>
    /// For a scene whose 3D view only idles (a lobby's turning dice), the most frames per second a
    /// window draws for a change of the 3D view alone; a change of the widgets is drawn at once.
    /// Null to draw every frame that changed.
    /// </summary>
    public int? AmbientFrameRate { get; set; }

    /// <summary>The host that loaded the scene, or null before it is loaded.</summary>
    public EngineHost? Host { get; internal set; }

    /// <summary>True once a host has loaded the scene (and until it is unloaded).</summary>
    public bool IsLoaded => Host is not null;

    /// <summary>What the scene was loaded with (the argument of the load), or null.</summary>
    public object? LoadArgument { get; internal init; }

    /// <summary>Creates an object as a root of this scene, or as the last child of a parent.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var gameObject = new GameObject(name);
        if (parent is null) Add(gameObject);
        else gameObject.SetParent(parent);
        return gameObject;
    }

    /// <summary>Makes an object (and its subtree) the last root object of this scene.</summary>
    public void Add(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) throw new InvalidOperationException($"'{gameObject.Name}' is destroyed.");
        if (gameObject.Parent is null && gameObject.Scene == this) return;
        gameObject.Detach();
        AttachRoot(gameObject);
        gameObject.JoinScene(this);
    }

    /// <summary>The object at a path of names from the roots ("UI Root/Manager"), inactive objects included; null when missing.</summary>
    public GameObject? Find(string path)
    {
        var span = path.AsSpan();
        while (span.Length > 0 && span[0] == '/') span = span[1..];
        int slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!first.SequenceEqual(root.Name.AsSpan())) continue;
            if (slash < 0) return root;
            var found = root.Find(span[(slash + 1)..].ToString());
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first object with that name anywhere in the scene (depth first, inactive objects included), or null.</summary>
    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindByName(_roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T in scene order (inactive objects included), or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The nearest hit of a ray on enabled box colliders of active objects whose layer is in the
    /// mask; false when nothing is hit within <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Ray ray, int layerMask, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool any = false;
        for (int i = 0; i < _roots.Count; i++)
        {
            any |= RayCaster.CastSubtree(_roots[i], ray, layerMask, ref hit, ref maxDistance);
        }
        return any;
    }

    /// <summary>Casts through the scene's camera at a screen point (1280 x 720 space, y down).</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, int layerMask, out RaycastHit hit)
    {
        if (Camera is null)
        {
            hit = default;
            return false;
        }
        return Raycast(Camera.ScreenPointToRay(screenPoint), layerMask, out hit, Camera.FarPlane);
    }

    /// <summary>Fills the list with the visible widgets in drawing order (lowest depth first, then scene order).</summary>
    public void GetWidgetsInDrawOrder(List<Widget> into) => WidgetOrder.Collect(this, into);

    /// <summary>Fills the list with the visible mesh renderers of active objects in scene order.</summary>
    public void GetVisibleRenderers(List<MeshRenderer> into)
    {
        into.Clear();
        for (int i = 0; i < _roots.Count; i++) CollectRenderers(_roots[i], into);
    }

    internal void AttachRoot(GameObject gameObject)
    {
        _roots.Add(gameObject);
        _structureChanged = true;
    }

    internal void DetachRoot(GameObject gameObject)
    {
        if (_roots.Remove(gameObject)) _structureChanged = true;
    }

    internal void MarkStructureChanged() => _structureChanged = true;

    internal void QueueDestroy(GameObject gameObject) => _pendingDestroys.Add(gameObject);

    /// <summary>
    /// The components in scene order as of the start of this walk. The list is rebuilt only
    /// after the hierarchy changed, and changes made while it is walked wait for the next walk.
    /// </summary>
    internal List<Component> GetUpdateList()
    {
        if (_structureChanged)
        {
            _structureChanged = false;
            _updateList.Clear();
            for (int i = 0; i < _roots.Count; i++) CollectComponents(_roots[i], _updateList);
        }
        return _updateList;
    }

    /// <summary>Destroys the objects asked for this frame, and any asked for by their destroyed hooks.</summary>
    internal void ApplyDestroys()
    {
        for (int i = 0; i < _pendingDestroys.Count; i++)
        {
            var gameObject = _pendingDestroys[i];
            if (gameObject.IsDestroyed) continue;
            gameObject.Detach();
            gameObject.DestroyNow();
        }
        _pendingDestroys.Clear();
    }

    /// <summary>
    /// Runs the destroyed hooks of every object not marked to survive and returns the survivors,
    /// which stay live here until the next scene adopts them.
    /// </summary>
    internal void Unload(List<GameObject> survivors)
    {
        _pendingDestroys.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.KeepsAcrossScenes) survivors.Add(root);
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.KeepsAcrossScenes) root.DestroyNow();
        }
        _roots.Clear();
        _structureChanged = true;
    }

    /// <summary>Ends the scene's life; called once its survivors have moved on.</summary>
    internal void MarkUnloaded() => Host = null;

    /// <summary>Makes the scene live: created hooks for everything, then enabled hooks for active components.</summary>
    internal void MarkLoaded(EngineHost host)
    {
        Host = host;
        _structureChanged = true;
        for (int i = 0; i < _roots.Count; i++) _roots[i].RunCreatedHooks();
        for (int i = 0; i < _roots.Count; i++) _roots[i].RefreshActive();
    }

    /// <summary>Places a surviving root at the front of the new scene, keeping it live.</summary>
    internal void AdoptSurvivor(GameObject gameObject, int index)
    {
        _roots.Insert(index, gameObject);
        gameObject.SetSceneRecursive(this);
        _structureChanged = true;
    }

    private static GameObject? FindByName(GameObject gameObject, string name)
    {
        if (string.Equals(gameObject.Name, name, StringComparison.Ordinal)) return gameObject;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectComponents(GameObject gameObject, List<Component> into)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) CollectComponents(children[i], into);
    }

    private static void CollectRenderers(GameObject gameObject, List<MeshRenderer> into)
    {
        if (!gameObject.ActiveInHierarchy) return;
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Visible: true, Enabled: true } renderer) into.Add(renderer);
        }
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) CollectRenderers(children[i], into);
    }
}
