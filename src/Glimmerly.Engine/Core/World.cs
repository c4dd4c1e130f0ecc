namespace Glimmerly.Engine;

/// <summary>
/// The running game world: every live object and component, the scenes, the clock, input and the services
/// that components reach through it. A host (the desktop window or the headless test host) owns one world
/// and calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _awakeQueue = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Animator> _animators = new();
    private Component[] _frameBuffer = new Component[256];
    // Bumped whenever a component comes or goes or an object is switched on or off: the kept lists of
    // ActiveComponentsOfType stay right until then.
    private int _activityVersion;
    private readonly Dictionary<Type, (int Version, System.Collections.IList List)> _activeLists = new();
    private int _awakeSuspended;
    private bool _paused;

    public World(EngineServices services)
    {
        Services = services;
        Console = services.Console;
        Scenes = new SceneManager(this);
        Input = new Input();
        Gui = new Gui(this);
    }

    /// <summary>The world that new objects are created in. Set by the host that steps it.</summary>
    public static World? Current { get; private set; }

    public EngineServices Services { get; }
    public EngineConsole Console { get; }
    public SceneManager Scenes { get; }
    public EngineTime Time { get; } = new();
    public Input Input { get; }
    public Screen Screen { get; } = new();
    public Gui Gui { get; }

    /// <summary>The game asked to end the program; the host closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Meshes about to be drawn for the first time. The renderer takes them a few a frame and puts them
    /// on the GPU ahead, so that a frame showing many new meshes at once does not also have to upload them all.</summary>
    public List<Mesh> Uploads { get; } = new();

    /// <summary>A short word for what the player can do now ("playing"), set by the game as it changes. Hosts
    /// write it beside each frame in their frame logs, so a benchmark can tell when play began.</summary>
    public string? Milestone { get; set; }
    internal CoroutineRunner Coroutines { get; } = new();
    internal MessageDispatcher Messages { get; } = new();

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<BoxCollider> Colliders => _colliders;
    public IReadOnlyList<Animator> Animators => _animators;

    internal void RegisterCamera(Camera c) => _cameras.Add(c);
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);
    internal void RegisterCollider(BoxCollider c) => _colliders.Add(c);
    internal void UnregisterCollider(BoxCollider c) => _colliders.Remove(c);
    internal void RegisterAnimator(Animator a) => _animators.Add(a);
    internal void UnregisterAnimator(Animator a) => _animators.Remove(a);

    /// <summary>Makes this world the one that new objects are created in.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Builds the scenes queued so far and wakes their objects now, instead of at the start of the
    /// next frame. A host may call it on a loading thread before the world's first frame, while its window
    /// comes up; the world must not be in use on any other thread meanwhile.</summary>
    public void ApplyPendingScenes()
    {
        MakeCurrent();
        Scenes.ApplyPending();
    }

    /// <summary>Runs one frame: queued scene loads, the clock, input, Start, Update, coroutines, the GUI pass
    /// and the deferred destructions.</summary>
    public void Step(float deltaSeconds, PointerFrame pointer)
    {
        MakeCurrent();
        // Meshes to upload ahead are a hint for the frame's drawing; with no renderer taking them they are dropped.
        Uploads.Clear();
        Scenes.ApplyPending();
        Time.Advance(deltaSeconds);
        Input.BeginFrame(pointer);

        var count = SnapshotComponents();
        for (var i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            if (!c.StartCalled && c.AwakeCalled && c.IsActiveAndEnabled)
            {
                c.StartCalled = true;
                Guard(c, static x => x.Start());
            }
        }
        for (var i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            if (c.HasUpdate && c.StartCalled && c.IsActiveAndEnabled) Guard(c, static x => x.Update());
        }

        Coroutines.Step(this, Time.DeltaTime);
        Services.Audio.Update(Time.UnscaledDeltaTime);

        Gui.BeginFrame();
        count = SnapshotComponents();
        for (var i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            if (c.HasGui && c.StartCalled && c.IsActiveAndEnabled) Guard(c, static x => x.OnGUI());
        }
        Gui.EndFrame();

        Array.Clear(_frameBuffer, 0, count);
        FlushDestroyed();
    }

    /// <summary>Whether the application is in front: false from a pause (on the desktop, its window lost the
    /// focus) until it is resumed.</summary>
    public bool HasFocus => !_paused;

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        var count = SnapshotComponents();
        for (var i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            if (c.AwakeCalled && !c.Destroyed) Guard(c, x => x.OnPause(paused));
        }
        Array.Clear(_frameBuffer, 0, count);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>
    /// The components that <see cref="FindObjectsOfType{T}"/> finds, in the same order, in a list the world keeps
    /// while no component is added or destroyed and no object is switched on or off: the draw list asks for every
    /// renderer each frame, and a big puzzle has thousands of components to look through. The list is the world's
    /// own, to read within the frame; it must not be changed or kept.
    /// </summary>
    public IReadOnlyList<T> ActiveComponentsOfType<T>() where T : class
    {
        if (_activeLists.TryGetValue(typeof(T), out var kept) && kept.Version == _activityVersion) return (List<T>)kept.List;
        var list = kept.List as List<T> ?? new List<T>();
        list.Clear();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.GameObject.ActiveInHierarchy) list.Add(t);
        _activeLists[typeof(T)] = (_activityVersion, list);
        return list;
    }

    /// <summary>An object was switched on or off (itself or through its parent).</summary>
    internal void OnActivityChanged() => _activityVersion++;

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.GameObject.ActiveInHierarchy) list.Add(t);
        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || _destroyObjects.Contains(obj)) return;
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes the component from its object at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || _destroyComponents.Contains(component)) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Copies an object tree with its components; see <see cref="ObjectCloner"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool keepWorld = false)
    {
        SuspendAwake();
        try
        {
            return ObjectCloner.Clone(this, template, parent, keepWorld);
        }
        finally
        {
            ResumeAwake();
        }
    }

    internal void Register(GameObject obj) => _objects.Add(obj);

    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
        _activityVersion++;
        if (_awakeSuspended > 0) _awakeQueue.Add(component);
        else TryAwake(component);
    }

    internal void AwakePending(GameObject obj)
    {
        if (_awakeSuspended > 0) return;
        foreach (var c in obj.Components.ToArray()) TryAwake(c);
    }

    internal void SuspendAwake() => _awakeSuspended++;

    internal void ResumeAwake()
    {
        if (--_awakeSuspended > 0) return;
        var queue = _awakeQueue.ToArray();
        _awakeQueue.Clear();
        foreach (var c in queue) TryAwake(c);
    }

    private void TryAwake(Component c)
    {
        if (c.AwakeCalled || c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        c.AwakeCalled = true;
        Guard(c, static x => x.Awake());
    }

    internal void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
        obj.Transform.Parent?.DetachChild(obj.Transform);
        obj.Scene.RemoveRoot(obj);
        _objects.Remove(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        _activityVersion++;
        Coroutines.StopAll(c);
        if (c.AwakeCalled) Guard(c, static x => x.OnDestroy());
        c.GameObject.RemoveComponent(c);
        _components.Remove(c);
    }

    private void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var objs = _destroyObjects.ToArray();
            var comps = _destroyComponents.ToArray();
            _destroyObjects.Clear();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            foreach (var o in objs) DestroyImmediate(o);
        }
    }

    private int SnapshotComponents()
    {
        var count = _components.Count;
        if (_frameBuffer.Length < count) _frameBuffer = new Component[Math.Max(count, _frameBuffer.Length * 2)];
        _components.CopyTo(_frameBuffer);
        return count;
    }

    private void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Console.LogException(e);
        }
    }
}
