namespace Spinora.Engine;

/// <summary>A template builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template(string name, Func<Transform?, GameObject> build)
{
    public string name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>Named resources: templates, pictures, sound clips, anything the scenes register.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

    public static void Register(string name, object item) => Items[name] = item;

    public static T? Load<T>(string name) where T : class => Items.TryGetValue(name, out var o) ? o as T : null;

    public static bool Contains(string name) => Items.ContainsKey(name);

    internal static void Clear() => Items.Clear();
}
