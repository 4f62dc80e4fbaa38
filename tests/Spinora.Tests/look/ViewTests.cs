/*
 * Projects world geometry through the room's camera and compares the resulting screen rectangles.
 * ScreenBounds does the reduction for the wheel, whose points come from WheelOutline, and for the
 * felt, whose points Felt takes from the spaces' colliders; Overlap then tests both against each
 * control. The tooltip test instead steps the host frame by frame and recomputes where the pile
 * should appear. Both tests work on a room opened for them alone and dispose it at the end.
 */
using System.Numerics;
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.look;

/// <summary>The betting view on the headless host: the whole wheel beside the felt, the felt clear of the side
/// controls, and the tooltip kept to its pile's screen point while the camera glides to the wheel and back.</summary>
[Collection("Engine")]
public sealed class ViewTests
{
    /// <summary>The rim's top and the bowl's foot, all round.</summary>
    public static IEnumerable<Vector3> WheelOutline(Vector3 hub) => Enumerable.Range(0, 72).SelectMany(i =>
    {
        // Steps of pi/36 are 5 degrees, so 72 of them close the circle: i = 0 lies on +X, i = 18
        // on +Z. Each direction yields two points, 144 in all.
        var d = new Vector3(MathF.Cos(i * MathF.PI / 36), 0, MathF.Sin(i * MathF.PI / 36)) * WheelRig.RimRadius;
        return new[] { hub + d + new Vector3(0, 0.07f, 0), hub + d + new Vector3(0, -0.25f, 0) };
    });

    public static Rect ScreenBounds(Camera cam, IEnumerable<Vector3> points)
    {
        // Projected once into an array because four passes follow. The sequence must hold at least
        // one point, since Min and Max throw on an empty one.
        var s = points.Select(p => cam.WorldToScreenPoint(p)).ToArray();
        float x0 = s.Min(p => p.X), x1 = s.Max(p => p.X), y0 = s.Min(p => p.Y), y1 = s.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The result is the upright box around the projected spaces, so it can be larger than the
    /// felt's slanted outline and makes the test below stricter.
    /// </summary>
    public static Rect Felt(RoomRig rig) => ScreenBounds(rig.camera, rig.table.spaces.Values.SelectMany(s =>
    {
        // Corners are the collider's half sizes added to the space's position along the world
        // axes; a rotated or scaled space would need its transform applied here.
        var b = s.GetComponent<BoxCollider>()!;
        var c = s.transform.position;
        return new[] { c + new Vector3(-b.size.X / 2, 0, -b.size.Z / 2), c + new Vector3(b.size.X / 2, 0, b.size.Z / 2),
            c + new Vector3(-b.size.X / 2, 0, b.size.Z / 2), c + new Vector3(b.size.X / 2, 0, -b.size.Z / 2) };
    }));

    /// <summary>
    /// Strict comparisons let rectangles share an edge: spans 0 to 10 and 10 to 20 do not overlap,
    /// because 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData("1", WheelKind.European)]
    [InlineData("3", WheelKind.American)]
    public void The_betting_view_holds_the_whole_wheel_and_the_felt_clear_of_the_controls(string gameType, WheelKind kind)
    {
        using var room = Room.Open(gameType, kind);
        room.Host.RunFrames(2);
        var rig = room.Rig;
        var wheel = ScreenBounds(rig.camera, WheelOutline(rig.wheel.wheel.transform.position));
        Assert.True(wheel.x >= 0 && wheel.y >= 0 && wheel.xMax <= Screen.width && wheel.yMax <= Screen.height, $"wheel at {wheel}");
        var felt = Felt(rig);
        var c = rig.room;
        // A control missing from the room fails the test here with a null reference instead of
        // being skipped.
        foreach (var control in new Selectable?[] { c.clearButton, c.androidEraseButton, c.rollButton, c.historyButton, c.neighboursButton, c.homeButton })
        {
            var r = control!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(Overlap(felt, r), $"the felt {felt} runs under {control.name} {r}");
            Assert.False(Overlap(wheel, r), $"the wheel {wheel} runs under {control.name} {r}");
        }
    }

    [Fact]
    public void The_tooltip_keeps_to_its_pile_while_the_camera_glides()
    {
        using var room = Room.Open();
        room.Bet("17", 10);
        // The pointer off the table, so no hover picks another pile meanwhile.
        room.Input.MovePointer(new Vector2(2, 2));
        room.Flush();
        var stack = room.Space("17").stack!;
        ToolTipManager.SelectTarget(stack);
        var tip = room.Rig.controls.toolTip.toolTip!.GetComponent<RectTransform>()!;
        var cam = room.Controller.camCtrl!;
        cam.GoToTarget();
        var moved = false;
        // Taken before the first step, so the movement below is measured from where the tooltip
        // stood when the glide began.
        var start = tip.anchoredPosition;
        for (var i = 0; i < 30; i++)
        {
            room.Host.Step();
            var screen = room.Rig.camera.WorldToScreenPoint(stack.transform.position);
            // The tooltip's anchored position is in canvas units, so the pile's screen point is
            // converted before the two are compared.
            var expected = tip.canvas!.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            Assert.True(Vector2.Distance(expected, tip.anchoredPosition) < 0.5f, $"frame {i}: tip at {tip.anchoredPosition}, pile at {expected}");
            Assert.Same(stack, ToolTipManager.Target);
            // Without this the loop would also pass with a camera that never moved, the tooltip
            // and the pile both standing still.
            moved |= Vector2.Distance(start, tip.anchoredPosition) > 20;
        }
        Assert.True(moved, "the glide moved the pile on the screen");
    }
}
