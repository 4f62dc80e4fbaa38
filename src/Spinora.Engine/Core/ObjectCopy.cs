using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Spinora.Engine;

/// <summary>
/// Copies a live object tree, as a template taken from the scene: the same objects, active switches, poses and
/// components, each component's fields copied with references into the tree pointed at the copies. Lists and arrays
/// are copied; assets (meshes, pictures, clips) and objects outside the tree stay shared. Fields a constructor fills
/// once (readonly ones: events, the engine's own lists) stay fresh on the copy, as do the engine's state and handles.
/// The copy wakes (Awake, OnEnable) only after its fields are in place.
/// </summary>
internal static class ObjectCopy
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static GameObject Copy(GameObject original, Transform? parent)
    {
        if (original._destroyed) throw new ArgumentException("Cannot copy " + original.name + ": it has been destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new GameObject(original.name + "(Clone)");
        root.SetActive(false);
        map[original] = root;
        map[original.transform] = root.transform;
        CopyTree(original, root, map);
        if (parent != null)
        {
            root.transform.SetParent(parent, false);
            var t = original.transform;
            root.transform.localPosition = t.localPosition;
            root.transform.localRotation = t.localRotation;
            root.transform.localScale = t.localScale;
        }
        else
        {
            var t = original.transform;
            root.transform.SetPositionAndRotation(t.position, t.rotation);
            root.transform.localScale = t.lossyScale;
        }
        // Components first, then their fields, so a field may name any part of the copy.
        var pairs = new List<(Component from, Component to)>();
        AddComponents(original, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        root.SetActive(original.activeSelf);
        return root;
    }

    static void CopyTree(GameObject from, GameObject to, Dictionary<object, object> map)
    {
        to.tag = from.tag;
        to.layer = from.layer;
        foreach (var child in from.transform._children)
        {
            var c = child.gameObject;
            var copy = new GameObject(c.name, to.transform);
            copy.SetActive(c.activeSelf);
            copy.transform.localPosition = child.localPosition;
            copy.transform.localRotation = child.localRotation;
            copy.transform.localScale = child.localScale;
            map[c] = copy;
            map[child] = copy.transform;
            CopyTree(c, copy, map);
        }
    }

    static void AddComponents(GameObject from, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var to = (GameObject)map[from];
        foreach (var c in from._components)
        {
            if (c._destroyed) continue;
            // The copy is inactive here, so nothing wakes before its fields are copied.
            var copy = to.AddComponent(c.GetType());
            copy.enabled = c.enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.transform._children) AddComponents(child.gameObject, map, pairs);
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType())) f.SetValue(to, Remap(f.GetValue(from), map));
    }

    static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null) list.Add(f);
        return list.ToArray();
    });

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Transform or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string: return value;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), map), i);
                return copy;
            }
            case IList l when value.GetType() is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(lt)!;
                foreach (var item in l) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>A component field that a copy of its object does not take (playback state, device handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class NotCopiedAttribute : Attribute;
