using DiceTrail.Engine.Hosting;

namespace DiceTrail.Engine.Scenes;

/// <summary>
/// Loads scenes by name through registered builders. A load asked for during a frame happens at
/// the very end of that frame: the old scene's objects are destroyed (their hooks run), except
/// roots marked to survive, which move to the front of the new scene unchanged.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> _survivors = new();

    internal SceneManager(EngineHost host)
    {
        _host = host;
    }

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene asked for by <see cref="Load"/>, loaded at the end of the frame; null when none.</summary>
    public string? PendingSceneName { get; private set; }

    private object? _pendingArgument;

    /// <summary>Registers (or replaces) the builder of a scene name.</summary>
    public void Register(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;

    /// <summary>Registers a scene builder under its scene name.</summary>
    public void Register(ISceneBuilder builder) => _builders[builder.SceneName] = builder.Build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>
    /// Asks for a scene to be loaded at the end of the current frame; the last ask wins. The
    /// argument is what the new scene is handed (<see cref="Scene.LoadArgument"/>): what one scene
    /// passes to the next travels with the load instead of through values kept aside.
    /// </summary>
    public void Load(string sceneName, object? argument = null)
    {
        if (!_builders.ContainsKey(sceneName))
        {
            _host.Log.Error($"Scene '{sceneName}' is not registered; staying in '{ActiveScene?.Name}'.");
            return;
        }
        PendingSceneName = sceneName;
        _pendingArgument = argument;
    }

    internal void ApplyPendingLoad()
    {
        var name = PendingSceneName;
        if (name is null) return;
        var argument = _pendingArgument;
        PendingSceneName = null;
        _pendingArgument = null;
        LoadNow(name, argument);
    }

    /// <summary>Unloads the active scene and builds and loads the named one.</summary>
    internal Scene? LoadNow(string sceneName, object? argument = null)
    {
        if (!_builders.TryGetValue(sceneName, out var builder))
        {
            _host.Log.Error($"Scene '{sceneName}' is not registered; staying in '{ActiveScene?.Name}'.");
            return null;
        }
        _survivors.Clear();
        var previous = ActiveScene;
        previous?.Unload(_survivors);

        var scene = new Scene(sceneName) { LoadArgument = argument };
        try
        {
            builder(scene);
        }
        catch (Exception exception)
        {
            _host.Log.Error($"Building scene '{sceneName}' failed: {exception}");
        }
        for (int i = 0; i < _survivors.Count; i++) scene.AdoptSurvivor(_survivors[i], i);
        _survivors.Clear();
        previous?.MarkUnloaded();
        ActiveScene = scene;
        scene.MarkLoaded(_host);
        return scene;
    }
}
