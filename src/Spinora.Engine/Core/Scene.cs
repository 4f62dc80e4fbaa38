namespace Spinora.Engine;

/// <summary>A loaded scene: the root objects it owns.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<GameObject> rootObjects => _roots;

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index) => Transform.Move(_roots, go, index);

    /// <summary>Active object by name anywhere in this scene, or by path "root/child" from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var head = nameOrPath[..slash];
            foreach (var r in _roots)
                if (r.name == head && r.activeInHierarchy)
                {
                    var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            var hit = FindActive(r, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var hit = FindActive(c.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every object of the scene, active or not, depth first in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (var i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>A scene load started with <see cref="SceneManager.LoadSceneAsync(int)"/>; yield it to wait for it.</summary>
public sealed class AsyncOperation : IFrameWait
{
    public bool isDone { get; internal set; }
    /// <summary>0 until the load has been applied, then 1: the scene is built in one step at the start of a frame.</summary>
    public float progress => isDone ? 1f : 0f;
    public bool KeepWaiting => !isDone;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { isDone = true; completed?.Invoke(this); }
}

/// <summary>Scenes by build index; a load is applied between frames, never in the middle of one.</summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);
    static readonly Dictionary<int, Entry> Registry = new();
    static Scene? _active;
    static Scene? _building;
    static (int index, AsyncOperation? op)? _pending;
    internal static Scene Persistent { get; private set; } = new(-1, "DontDestroyOnLoad");

    public static event Action<Scene>? sceneLoaded;

    /// <summary>The scene objects go to when created outside any load (tests build straight into it).</summary>
    public static Scene GetActiveScene() => _active ??= new Scene(-1, "Untitled") { isLoaded = true };

    internal static Scene SceneForNewObjects => _building ?? GetActiveScene();

    internal static IEnumerable<Scene> LoadedScenes
    {
        get { yield return GetActiveScene(); yield return Persistent; }
    }

    public static int sceneCountInBuildSettings => Registry.Count;

    /// <summary>Registers the builder of scene <paramref name="index"/>: it creates the scene's objects and components.</summary>
    public static void Register(int index, string name, Action<Scene> build) => Registry[index] = new Entry(name, build);

    public static bool IsRegistered(int index) => Registry.ContainsKey(index);

    /// <summary>Loads scene <paramref name="index"/> at the start of the next frame.</summary>
    public static void LoadScene(int index) => Request(index, null);

    /// <summary>Loads scene <paramref name="index"/> at the start of the next frame, as <see cref="LoadScene"/> does; the
    /// caller's frame and its tasks run on meanwhile. The operation is done once the new scene is built (a later
    /// request in the same frame replaces this one, which then completes without having loaded).</summary>
    public static AsyncOperation LoadSceneAsync(int index)
    {
        var op = new AsyncOperation();
        Request(index, op);
        return op;
    }

    static void Request(int index, AsyncOperation? op)
    {
        Host.AssertMainThread("Loading scene " + index);
        if (!Registry.ContainsKey(index))
        {
            Log.Error("Scene with build index " + index + " couldn't be loaded: it is not registered");
            return;
        }
        // A later request in the same frame wins, as the last call is the one the caller meant.
        _pending?.op?.Complete();
        _pending = (index, op);
    }

    /// <summary>Applies a pending load: the old scene's objects are destroyed, then the new one is built.</summary>
    internal static void ApplyPending()
    {
        if (_pending is not { } p) return;
        _pending = null;
        LoadNow(p.index);
        p.op?.Complete();
    }

    internal static void LoadNow(int index)
    {
        var entry = Registry[index];
        var old = _active;
        var scene = new Scene(index, entry.Name);
        // The new scene is the one objects go to before the old one is torn down, so an object made in an
        // OnDestroy of the old scene lands in the new one.
        _active = scene;
        _building = scene;
        if (old != null)
        {
            foreach (var go in old._roots.ToArray()) go.DestroyNow();
            old.isLoaded = false;
        }
        try { entry.Build(scene); }
        catch (Exception e) { Log.Exception(e, "building scene " + entry.Name); }
        finally { _building = null; }
        scene.isLoaded = true;
        try { sceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "sceneLoaded"); }
    }

    internal static void Reset(bool clearRegistry)
    {
        if (_active != null) foreach (var go in _active._roots.ToArray()) go.DestroyNow();
        foreach (var go in Persistent._roots.ToArray()) go.DestroyNow();
        _active = null;
        _building = null;
        _pending = null;
        Persistent = new Scene(-1, "DontDestroyOnLoad");
        sceneLoaded = null;
        if (clearRegistry) Registry.Clear();
    }
}

/// <summary>
/// Moves on whenever the scene's make-up changes: an object made, switched on or off, re-parented or moved among its
/// siblings, a component added, enabled, disabled or removed. What is collected by walking the scene (the window's
/// draw list) is kept while it stays; the UI's version moves on with it.
/// </summary>
internal static class SceneGraph
{
    internal static long Version;

    internal static void Changed()
    {
        Version++;
        UISystem.Changed();
    }
}
