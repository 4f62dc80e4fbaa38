/*
 * Measures a room's layout in screen space and gathers the faults as text, so a failing test can
 * list them together. Breaches projects the felt's points into a convex hull and tests every
 * control against it, then checks the figures, the pairs of controls and the wheel with plain
 * rectangle and range comparisons. Hull, Span and Overlaps form the geometry: the hull supplies
 * the edges whose normals Overlaps needs, and Span projects both shapes on each of them. The
 * camera and window must already be settled, since positions are read as they stand.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.play;

/// <summary>What a fitted room must hold: no control on the felt's projected outline, the whole wheel in the window.</summary>
public static class FitCheck
{
    /// <summary>Every breach found, as text; empty when the room fits.</summary>
    public static List<string> Breaches(RoomRig rig)
    {
        var cam = rig.camera;
        var found = new List<string>();
        var felt = Hull([.. RoomFit.FeltPoints().Select(p => Screen2(cam, p))]);
        foreach (var s in Controls(rig))
        {
            var r = s.rectTransform.GetScreenRect();
            if (Overlaps(felt, r)) found.Add(s.gameObject.name + " " + r + " crosses the felt");
        }
        // The figures across the top stay clear of the top bar's controls.
        foreach (var l in new[] { rig.room.Username, rig.room.textBalance, rig.room.textBet, rig.room.totalWinTxt })
        {
            var lr = l!.rectTransform.GetScreenRect();
            foreach (var s in Controls(rig))
            {
                var r = s.rectTransform.GetScreenRect();
                if (lr.xMin < r.xMax && r.xMin < lr.xMax && lr.yMin < r.yMax && r.yMin < lr.yMax) found.Add(l.gameObject.name + " " + lr + " is under " + s.gameObject.name);
            }
        }
        // No control stands on another.
        var shown = Controls(rig).ToList();
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                // A control nested in another lies on it by design, so such pairs are skipped in
                // either direction.
                if (shown[i].transform.IsChildOf(shown[j].transform) || shown[j].transform.IsChildOf(shown[i].transform)) continue;
                Rect a = shown[i].rectTransform.GetScreenRect(), b = shown[j].rectTransform.GetScreenRect();
                // One unit of overlap is tolerated. With a spanning 0 to 100 across, b starting at
                // 99 passes because 99 < 99 is false, while b starting at 98 is a breach if they
                // also meet vertically.
                if (a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1)
                    found.Add(shown[i].gameObject.name + " " + a + " overlaps " + shown[j].gameObject.name + " " + b);
            }
        foreach (var p in RoomFit.WheelPoints(WheelRig.RoomHub))
        {
            var q = Screen2(cam, p);
            // Points exactly on the window's edge pass. The loop stops at the first point outside,
            // so the wheel adds at most one entry.
            if (q.X < 0 || q.Y < 0 || q.X > Screen.width || q.Y > Screen.height) { found.Add("wheel point " + q + " is outside the window"); break; }
        }
        return found;
    }

    /// <summary>The room's controls on screen: every button, toggle and slider shown, the panels' closed.</summary>
    public static IEnumerable<Selectable> Controls(RoomRig rig) =>
        rig.controls.canvas.GetComponentsInChildren<Selectable>().Where(s => s.gameObject.activeInHierarchy);

    static Vector2 Screen2(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // Convex hull (monotone chain), counter-clockwise in screen coordinates.
    static List<Vector2> Hull(List<Vector2> pts)
    {
        // The chain needs its points ordered by X and then by Y; the list passed in is sorted in
        // place.
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        // Positive for a left turn from o through a to b, zero when they are in line: (0,0),
        // (1,0), (1,1) gives 1. Corners giving zero or less are popped, which also drops
        // duplicates and points along an edge.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        // The forward pass builds the lower chain and the reversed copy the upper one.
        foreach (var pass in new[] { pts, Enumerable.Reverse(pts).ToList() })
        {
            // Marks where this pass begins, so that the second pass cannot pop corners kept by the
            // first.
            var start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // Each pass ends on the point where the other begins, so its last point is dropped to
            // avoid listing it twice.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    // Separating axes: the rectangle's two and every edge normal of the hull.
    static bool Overlaps(List<Vector2> hull, Rect r)
    {
        Vector2[] box = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];
        var axes = new List<Vector2> { Vector2.UnitX, Vector2.UnitY };
        for (var i = 0; i < hull.Count; i++)
        {
            // The modulo joins the last corner to the first. The normal is left unscaled because
            // both shapes are projected on the same axis and only their order counts.
            var e = hull[(i + 1) % hull.Count] - hull[i];
            axes.Add(new Vector2(-e.Y, e.X));
        }
        foreach (var axis in axes)
        {
            var (a0, a1) = Span(hull, axis);
            var (b0, b1) = Span(box, axis);
            // One axis with a gap proves the shapes apart, and touching counts as apart. For the
            // triangle (0,0), (10,0), (0,10) and a box from 8 to 10 both ways, X and Y overlap,
            // but on the slanted edge's normal (-10,-10) the spans are -100 to 0 and -200 to -160.
            if (a1 <= b0 || b1 <= a0) return false;
        }
        return true;
    }

    static (float, float) Span(IEnumerable<Vector2> pts, Vector2 axis)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in pts) { var d = Vector2.Dot(p, axis); lo = MathF.Min(lo, d); hi = MathF.Max(hi, d); }
        return (lo, hi);
    }
}
