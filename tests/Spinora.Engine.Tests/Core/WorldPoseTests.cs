/*
 * Guards the world values a transform keeps after they are first read. Each case builds the chain
 * top, mid, leaf, reads the leaf's world matrix, rotation and scale, makes one change, and reads
 * them again. The expected values come only from local values multiplied up the parent chain, so a
 * stale kept value can't hide in both sides of the comparison.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Core;

/// <summary>A world pose read once follows every later change above it, however far up and however made.</summary>
[Collection("Engine")]
public class WorldPoseTests
{
    /// <summary>
    /// These strings must match the switch cases below. A name without a case would change nothing,
    /// and the test would pass without testing anything.
    /// </summary>
    public static TheoryData<string> Changes => new() { "grandparent moves", "parent turns", "parent scales", "re-parented", "parent re-parented", "own world position" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_child_read_before_a_change_above_it_reads_the_new_pose_after(string change)
    {
        using var host = Host.CreateHeadless();
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var other = new GameObject("other");
        other.transform.position = new Vector3(0, 10, 0);
        // The leaf starts at world (1, 0, 2). Moving the top to x = 5 should give (6, 0, 2),
        // turning mid by 90° gives (3, 0, 0), and scaling mid by 3 gives (1, 0, 6).
        mid.transform.localPosition = new Vector3(1, 0, 0);
        leaf.transform.localPosition = new Vector3(0, 0, 2);
        // Read everything once, so every world value is kept.
        _ = leaf.transform.localToWorldMatrix;
        _ = leaf.transform.rotation;
        _ = leaf.transform.lossyScale;

        switch (change)
        {
            case "grandparent moves": top.transform.position = new Vector3(5, 0, 0); break;
            case "parent turns": mid.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "parent scales": mid.transform.localScale = new Vector3(3, 3, 3); break;
            case "re-parented": leaf.transform.SetParent(other.transform, false); break;
            case "parent re-parented": mid.transform.SetParent(other.transform, false); break;
            case "own world position": leaf.transform.position = new Vector3(7, 7, 7); break;
        }

        // The same values worked out afresh along the chain.
        var expected = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        for (var t = leaf.transform; t != null; t = t.parent)
        {
            // System.Numerics uses row vectors, so the child's matrix stands on the left and each
            // parent is multiplied on the right.
            expected *= t.localMatrix;
            // Quaternions go the other way round: the right factor is applied first, so the
            // parent's rotation stands on the left.
            rotation = t.localRotation * rotation;
            scale *= t.localScale;
        }
        Assert.True(Near(expected, leaf.transform.localToWorldMatrix), change + ": matrix");
        // A dot product near 1 means the same rotation. The sign counts here: a quaternion negated
        // as a whole would fail although it turns things the same way.
        Assert.True(Quaternion.Dot(Quaternion.Normalize(rotation), leaf.transform.rotation) > 0.9999f, change + ": rotation");
        Assert.True(Vector3.Distance(scale, leaf.transform.lossyScale) < 1e-4f, change + ": scale");
        Assert.True(Vector3.Distance(new Vector3(expected.M41, expected.M42, expected.M43), leaf.transform.position) < 1e-4f, change + ": position");
    }

    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
}
