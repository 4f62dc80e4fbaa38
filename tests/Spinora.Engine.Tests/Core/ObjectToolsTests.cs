/*
 * Builds small object trees and checks copying, searching and turning straight after each call,
 * with no frame run in between. The copy test fills a Chip with one field of each kind that
 * copying treats differently, then compares the copy with its source. The rotation and angle tests
 * take their cases from data rows and compare within a tolerance, through AssertNear or a number
 * of decimals. The tests that create objects need a live host first; the angle test is plain
 * vector arithmetic and has none.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Core;

/// <summary>Finding components, copying live objects, turning about a point and the angles between directions.</summary>
[Collection("Engine")]
public sealed class ObjectToolsTests
{
    sealed class Chip : Component
    {
        public int value;
        public Transform? label;          // inside the copied tree: points at the copy's own
        public GameObject? table;         // outside: shared
        public List<Transform> parts = new();
        public int[] amounts = [];
        public readonly UIEvent clicked = new();
        /// <summary>
        /// The source's Awake runs in AddComponent, before value is set, and leaves 0 here. A copy
        /// can therefore show 25 only if its own Awake ran after its fields were filled; -1 would
        /// mean that no Awake ran.
        /// </summary>
        public int valueSeenInAwake = -1;
        protected internal override void Awake() => valueSeenInAwake = value;
    }

    [Fact]
    public void A_copy_of_a_live_object_points_at_its_own_parts_and_wakes_with_its_fields_set()
    {
        using var host = Host.CreateHeadless();
        var table = new GameObject("Table");
        var model = new GameObject("Chip");
        model.layer = 5;
        model.transform.position = new Vector3(1, 2, 3);
        var label = new GameObject("Label", model.transform);
        label.transform.localPosition = new Vector3(0, 0.1f, 0);
        label.AddComponent<MeshRenderer>().color = Color.red;
        var chip = model.AddComponent<Chip>();
        chip.value = 25;
        chip.label = label.transform;
        chip.table = table;
        chip.parts.Add(label.transform);
        chip.amounts = [1, 2];
        // Gives the source a listener, so that a count of 0 on the copy shows that listeners are
        // not carried over.
        chip.clicked.AddListener(() => { });

        // Passing a component copies its whole object with the children and returns the matching
        // component of the copy.
        var copy = GameObject.Instantiate(chip, table.transform);
        Assert.Equal("Chip(Clone)", copy.name);
        Assert.Same(table.transform, copy.transform.parent);
        Assert.Equal(5, copy.gameObject.layer);
        Assert.Equal(25, copy.valueSeenInAwake);
        // Found by name in the copy's own tree, so the next checks do not rely on the copied
        // fields they are testing.
        var copyLabel = copy.transform.Find("Label")!;
        Assert.Same(copyLabel, copy.label);
        Assert.Same(copyLabel, copy.parts.Single());
        Assert.NotSame(chip.parts, copy.parts);
        Assert.NotSame(chip.amounts, copy.amounts);
        Assert.Equal([1, 2], copy.amounts);
        Assert.Same(table, copy.table);
        Assert.Equal(0, copy.clicked.listenerCount);
        Assert.Equal(Color.red, copyLabel.gameObject.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(new Vector3(0, 0.1f, 0), copyLabel.localPosition);
        // The local position is what is kept, now relative to the new parent.
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);

        // The original is untouched; an inactive original gives an inactive copy.
        Assert.Same(label.transform, chip.label);
        // The source is switched off before the second copy, so that copy starts inactive and its
        // Awake stays pending, as _awoken shows.
        model.SetActive(false);
        var second = GameObject.Instantiate(model);
        Assert.False(second.activeSelf);
        Assert.False(second.GetComponent<Chip>()!._awoken);
        Assert.Equal(new Vector3(1, 2, 3), second.transform.position);
    }

    [Fact]
    public void Find_object_of_type_sees_active_enabled_components_of_every_loaded_scene()
    {
        using var host = Host.CreateHeadless();
        Assert.Null(GameObject.FindObjectOfType<Camera>());
        var hidden = new GameObject("hidden").AddComponent<Camera>();
        // Three ways to stand in the scene: hidden has an inactive object, off is a disabled
        // component on an active object, and the camera on kept is live. Only the last counts in a
        // plain search.
        hidden.gameObject.SetActive(false);
        var off = new GameObject("off").AddComponent<Camera>();
        off.enabled = false;
        var kept = new GameObject("kept");
        // Puts kept among the objects that outlive scene loads; the search has to reach those too.
        GameObject.DontDestroyOnLoad(kept);
        var persistent = kept.AddComponent<Camera>();
        Assert.Same(persistent, GameObject.FindObjectOfType<Camera>());
        Assert.Equal([persistent], GameObject.FindObjectsOfType<Camera>());
        // With includeInactive the hidden and the disabled camera join the persistent one, which
        // makes 3.
        Assert.Equal(3, GameObject.FindObjectsOfType<Camera>(includeInactive: true).Length);
        var live = new GameObject("live", kept.transform).AddComponent<Camera>();
        Assert.Equal([persistent, live], GameObject.FindObjectsOfType<Camera>());
    }

    [Theory]
    // point, axis, degrees, start position, end position
    [InlineData(0, 0, 0, 0, 1, 0, 90, 0, 0, 1, 1, 0, 0)]      // +Z to +X: clockwise seen from above
    [InlineData(1, 0, 0, 0, 1, 0, 180, 2, 0, 0, 0, 0, 0)]     // about a point off the origin
    [InlineData(0, 0, 0, 0, 2, 0, -90, 1, 5, 0, 0, 5, 1)]     // axis length does not matter; height kept
    [InlineData(0, 0, 0, 1, 0, 0, 90, 0, 1, 0, 0, 0, 1)]      // about X: +Y to +Z
    public void RotateAround_moves_round_the_point_and_turns_with_it(float px, float py, float pz, float ax, float ay, float az, float deg,
        float sx, float sy, float sz, float ex, float ey, float ez)
    {
        using var host = Host.CreateHeadless();
        var parent = new GameObject("parent");
        // The offset makes world and local positions differ, so a turn worked out in local space
        // would end in the wrong place. In the second row the start (2,0,0) lies (1,0,0) from the
        // point (1,0,0); half a turn makes that (-1,0,0), and the end is the origin.
        parent.transform.position = new Vector3(0.5f, 0, 0);
        var t = new GameObject("t", parent.transform).transform;
        t.position = new Vector3(sx, sy, sz);
        var axis = new Vector3(ax, ay, az);
        t.RotateAround(new Vector3(px, py, pz), axis, deg);
        AssertNear(new Vector3(ex, ey, ez), t.position);
        // The object starts unrotated, so its final rotation is the turn itself.
        // CreateFromAxisAngle needs a unit axis, and one row passes an axis of length 2.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.rotation)) > 0.9999f, "rotation turned by the same amount");
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, 90, -90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180, 180)]
    [InlineData(1, 0, 0, 2, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1, 1, 0, 45, 45)]     // a turn square to the axis counts as positive
    [InlineData(0, 0, 0, 1, 0, 0, 0, 0)]       // a zero direction has no angle
    public void Angle_and_signed_angle_about_up(float fx, float fy, float fz, float tx, float ty, float tz, float angle, float signed)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(angle, Vector3.Angle(from, to), 3);
        Assert.Equal(signed, Vector3.SignedAngle(from, to, Vector3.UnitY), 3);
        // Only level directions can be carried onto each other by a turn about the vertical, so
        // the tilted row is left out. Excluding 0 also keeps out the zero vector, which would
        // normalize to NaN.
        if (angle is > 0 and < 180 && fy == 0 && ty == 0)
        {
            // Turning by the signed angle about the axis takes one direction onto the other.
            var turned = Vector3.Transform(Vector3.Normalize(from), Quaternion.CreateFromAxisAngle(Vector3.UnitY, signed * MathUtil.Deg2Rad));
            AssertNear(Vector3.Normalize(to), turned);
        }
    }

    /// <summary>
    /// Compares by distance, since rotations in single precision seldom land exactly on the
    /// expected numbers.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
