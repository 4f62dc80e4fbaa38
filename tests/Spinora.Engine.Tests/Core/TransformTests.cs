/*
 * Checks the scene tree: how a transform's local and world poses answer to re-parenting, how
 * siblings are ordered and found by path, and how subtrees are destroyed or built from templates.
 * The scene tests first create a headless host, because game objects live in the current host's
 * scene, and drop it at the end with using. The Euler test is pure arithmetic and needs no host.
 * Vector results go through Near, since rotation and scaling leave small float errors.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the errors on the three axes share one tolerance of 0.0001, and a
    /// failure prints both vectors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        using var host = Host.CreateHeadless();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localRotation = MathUtil.FromEuler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);

        // Keeping the world pose forces a new local one. The offset from the parent is (-9, 2, 3);
        // undoing the 90° turn and the scale of 2 gives a local position of (-1.5, 1, -4.5) and a
        // local scale of 0.5.
        var a = new GameObject("a");
        a.transform.position = new Vector3(1, 2, 3);
        a.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.transform.position);
        Near(Vector3.One, a.transform.lossyScale);
        Assert.NotEqual(new Vector3(1, 2, 3), a.transform.localPosition);

        var b = new GameObject("b");
        b.transform.localPosition = new Vector3(1, 0, 0);
        b.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.transform.localPosition);
        // local +X, rotated 90° about Y and scaled by 2, from the parent's position
        Near(new Vector3(10, 0, -2), b.transform.position);

        // Called without the second argument, SetParent keeps the world pose, and an object
        // without a parent must be listed among the scene's roots again.
        a.transform.SetParent(null);
        Near(new Vector3(1, 2, 3), a.transform.position);
        Assert.Contains(a, SceneManager.GetActiveScene().rootObjects);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        // Different angle triples can mean the same rotation, such as 350 and -10, so the test
        // compares where the rotation sends two axes rather than the angles. Two perpendicular
        // axes are enough to fix a rotation.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 350) })
        {
            var q = MathUtil.FromEuler(e);
            Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(MathUtil.ToEuler(q))));
            Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(MathUtil.ToEuler(q))));
        }
    }

    [Fact]
    public void Sibling_order_find_and_refusing_a_cycle()
    {
        using var host = Host.CreateHeadless();
        var root = new GameObject("root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n, root.transform);
        var c = root.transform.Find("c")!;
        c.SetAsFirstSibling();
        Assert.Equal("c,a,b", string.Join(",", root.transform.children.Select(t => t.name)));
        // The index is the place the child ends up in: c moves from the front of c,a,b to index 1,
        // which gives a,c,b.
        c.SetSiblingIndex(1);
        Assert.Equal("a,c,b", string.Join(",", root.transform.children.Select(t => t.name)));
        root.transform.Find("a")!.SetAsLastSibling();
        Assert.Equal("c,b,a", string.Join(",", root.transform.children.Select(t => t.name)));

        new GameObject("deep", c);
        Assert.Equal("deep", root.transform.Find("c/deep")!.name);
        // GameObject.Find takes a path that starts at a root's name or a bare name at any depth,
        // while Transform.Find above starts below its own transform.
        Assert.Equal("deep", GameObject.Find("root/c/deep")!.name);
        Assert.Equal("deep", GameObject.Find("deep")!.name);
        c.gameObject.SetActive(false);
        Assert.Null(GameObject.Find("deep")); // find skips inactive subtrees

        // c is a child of root, so this would close a loop and walks up the parents would not end.
        // The call must leave root without a parent.
        root.transform.SetParent(c);
        Assert.Null(root.transform.parent);
    }

    [Fact]
    public void Destroy_removes_the_subtree_and_templates_build_fresh_trees()
    {
        using var host = Host.CreateHeadless();
        // The builder ignores its parent argument, so the child count of 2 below shows that
        // Instantiate attaches the result to the holder.
        var template = new Template("chip", parent =>
        {
            var go = new GameObject("chip");
            new GameObject("label", go.transform);
            return go;
        });
        Resources.Register("chip", template);
        var holder = new GameObject("holder");
        var one = GameObject.Instantiate(Resources.Load<Template>("chip")!, holder.transform);
        var two = GameObject.Instantiate(template, holder.transform);
        Assert.NotSame(one, two);
        Assert.Equal(2, holder.transform.childCount);
        var label = one.transform.Find("label")!.gameObject;
        GameObject.Destroy(one);
        // The results of Destroy are read after one full frame. The label was never destroyed by
        // name, so its death shows that the whole subtree goes.
        host.Step();
        Assert.False(label.IsAlive);
        Assert.Equal(1, holder.transform.childCount);
    }
}
