namespace Glimmerly.Engine;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene; objects marked to survive scene loads are kept.</summary>
    Single,
    /// <summary>The new scene is added beside the loaded ones.</summary>
    Additive,
}

/// <summary>A loaded scene: its name and its top-level objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene that holds every object that survives scene loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    public override string ToString() => Name;
}

/// <summary>
/// Builds scenes by name from registered builders. Loads are queued and applied between frames, so a
/// component that asks for a scene in its update still finishes its frame in the old one.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, LoadSceneMode Mode)> _pending = new();
    private readonly List<Scene> _loaded = new();
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("SurviveSceneLoads", persistent: true);
        Untitled = new Scene("Untitled");
        _loaded.Add(Untitled);
        ActiveScene = Untitled;
    }

    /// <summary>The scene that holds objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    private Scene Untitled { get; }

    /// <summary>The scene most recently loaded in place of the others.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public bool HasPendingLoads => _pending.Count > 0;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public bool IsLoaded(string name) => _loaded.Exists(s => s.Name == name);

    /// <summary>Asks for a scene; it is built before the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Add((name, mode));

    /// <summary>Applies the queued loads in the order they were asked for.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, mode) in batch) Load(name, mode);
    }

    private void Load(string name, LoadSceneMode mode)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _world.Console.LogError($"Scene '{name}' couldn't be loaded: no scene of that name is registered.");
            return;
        }

        if (mode == LoadSceneMode.Single) UnloadAllButSurvivors();

        var scene = new Scene(name);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;

        var previous = _building;
        _building = scene;
        _world.SuspendAwake();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            _world.Console.LogException(e);
        }
        finally
        {
            _building = previous;
            _world.ResumeAwake();
        }
    }

    private void UnloadAllButSurvivors()
    {
        foreach (var scene in _loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                if (root.SurvivesSceneLoads) root.MoveToScene(Persistent);
                else
                {
                    RescueSurvivors(root.Transform);
                    _world.DestroyImmediate(root);
                }
            }
            _loaded.Remove(scene);
        }
    }

    // Objects marked to survive inside a tree that does not: lifted to the top, keeping their world place.
    private void RescueSurvivors(Transform t)
    {
        foreach (var child in t.Children.ToArray())
        {
            if (child.GameObject.SurvivesSceneLoads)
            {
                child.SetParent(null);
                child.GameObject.MoveToScene(Persistent);
            }
            else
            {
                RescueSurvivors(child);
            }
        }
    }
}
