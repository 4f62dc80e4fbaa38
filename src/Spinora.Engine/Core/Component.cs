using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Spinora.Engine;

/// <summary>
/// Base of every scene component. Lifecycle: Awake on creation (or first activation), OnEnable, Start before
/// the component's first frame, then Update / FixedUpdate / LateUpdate; OnDisable and OnDestroy at the end.
/// An exception in any callback is logged and the loop goes on.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _running;      // enabled and active in hierarchy
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyed;
    internal bool _inLoopList;
    internal long _loopOrder;     // when it joined the frame loop
    internal long _offUntilPass;  // switched off in the loop: the pass that meets it off; 0 when none
    internal readonly TypeHooks _hooks;

    protected Component() { _hooks = TypeHooks.For(GetType()); }

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public bool isActiveAndEnabled => _running;
    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !_destroyed && gameObject.IsAlive;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (!_awoken || !gameObject.activeInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    // Pointer callbacks, for objects with a collider or a UI control.
    protected internal virtual void OnPointerEnter(PointerEvent e) { }
    protected internal virtual void OnPointerExit(PointerEvent e) { }
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    protected internal virtual void OnPointerClick(PointerEvent e) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => GameObject.Instantiate(original, parent);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component => GameObject.Instantiate(original, parent);

    /// <summary>Starts a frame task owned by this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Current.Tasks.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) Host.Current.Tasks.Stop(c); }
    public void StopAllCoroutines() => Host.CurrentOrNull?.Tasks.StopAll(this);

    /// <summary>Runs the action after a delay in game seconds, as a frame task of this component.</summary>
    public void Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    // ---- engine side ----

    internal void Created()
    {
        if (gameObject.activeInHierarchy) HierarchyActivated();
    }

    internal void HierarchyActivated()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Safe(Callback.Awake);
            if (_destroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled && !_running) Enable();
    }

    internal void HierarchyDeactivated()
    {
        if (_running) Disable();
    }

    void Enable()
    {
        _running = true;
        SceneGraph.Changed();
        Host.Current.Register(this);
        Safe(Callback.OnEnable);
    }

    void Disable()
    {
        _running = false;
        SceneGraph.Changed();
        Host.CurrentOrNull?.SwitchedOff(this);
        // Frame tasks end with their owner's activity, as do its pointer hovers.
        Host.CurrentOrNull?.Tasks.StopAll(this);
        Safe(Callback.OnDisable);
    }

    internal void DestroyComponent(bool objectWasActive)
    {
        if (_destroyed) return;
        if (_running) Disable();
        if (_awoken) Safe(Callback.OnDestroy);
        _destroyed = true;
        Host.CurrentOrNull?.OnComponentDestroyed(this);
        gameObject.RemoveComponent(this);
    }

    internal enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Called by name rather than through a delegate: a delegate made for every enable and disable would allocate.
    internal void Safe(Callback which)
    {
        var host = Host.CurrentOrNull;
        var caller = host?.CallingComponent;
        if (host != null) host.CallingComponent = this;
        try
        {
            switch (which)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, GetType().Name + "." + which); }
        finally { if (host != null) host.CallingComponent = caller; }
    }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Which frame callbacks a component type overrides, so the loop skips the empty ones.</summary>
internal sealed class TypeHooks
{
    static readonly ConcurrentDictionary<Type, TypeHooks> Cache = new();
    public bool Update, FixedUpdate, LateUpdate, Start, Pointer;

    public static TypeHooks For(Type t) => Cache.GetOrAdd(t, static t =>
    {
        bool Has(string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m != null && m.DeclaringType != typeof(Component);
        }
        var pe = new[] { typeof(PointerEvent) };
        return new TypeHooks
        {
            Update = Has("Update"),
            FixedUpdate = Has("FixedUpdate"),
            LateUpdate = Has("LateUpdate"),
            Start = Has("Start"),
            Pointer = Has("OnPointerEnter", pe) || Has("OnPointerExit", pe) || Has("OnPointerDown", pe) || Has("OnPointerUp", pe) || Has("OnPointerClick", pe),
        };
    });
}
