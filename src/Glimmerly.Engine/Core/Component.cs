using System.Collections;

namespace Glimmerly.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls these in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component exists and its object is first active (for objects built
/// by a scene builder or copied from a template: after the whole scene or copy exists);</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> once per frame while the component is enabled and its object is active;</item>
/// <item><see cref="OnGUI"/> in the GUI pass of each frame, after every update and the animation step;</item>
/// <item><see cref="OnPause"/> when the application is paused (true) or resumed (false);</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which the object or component was destroyed.</item>
/// </list>
/// Exceptions thrown from any of these are caught by the world and logged, so one failing component never
/// stops the frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool Destroyed;

    /// <summary>Whether the component's type has an <see cref="Update"/> / <see cref="OnGUI"/> of its own: the world
    /// calls only those, as a big puzzle has thousands of renderers and colliders that have neither. Set when the
    /// component is attached (copies of a template are made without running a constructor).</summary>
    internal bool HasUpdate;
    internal bool HasGui;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Gui)> s_overrides = new();

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>Disabled components get no updates and draw nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True while the component is enabled, attached and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is { ActiveInHierarchy: true };

    /// <summary>True once the component or its object has been destroyed (possibly still pending).</summary>
    public bool IsDestroyed => Destroyed || (_gameObject?.IsDestroyed ?? true);

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        (HasUpdate, HasGui) = s_overrides.GetOrAdd(GetType(), static type => (Overrides(type, nameof(Update)), Overrides(type, nameof(OnGUI))));
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs an iterator once per frame after the updates: yield null for the next frame, or a
    /// <see cref="WaitForSeconds"/> to wait on the scaled clock. It stops when the component is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls the method of this name on every component of this object and of each of its ancestors.</summary>
    public void SendMessageUpwards(string method, object? argument = null) => GameObject.SendMessageUpwards(method, argument);
}
