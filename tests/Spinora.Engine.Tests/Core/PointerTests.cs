/*
 * Sends pointer input through the headless backend and checks which object receives it and as
 * which events. PointerTests follows clicks and presses on single 3D objects.
 * PointerResolutionTests looks at what decides the target when things overlap: a child without a
 * handler, the camera's event mask, and controls that do or do not take the pointer. Input is
 * queued and worked off as frames run, so each test runs some frames between sending and checking.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public class PointerTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// One list per instance, so that two objects in a scene can be checked separately.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        protected internal override void OnPointerExit(PointerEvent e) => Events.Add("exit");
        protected internal override void OnPointerDown(PointerEvent e) => Events.Add("down " + e.button);
        protected internal override void OnPointerUp(PointerEvent e) => Events.Add("up " + e.button);
        protected internal override void OnPointerClick(PointerEvent e) => Events.Add("click " + e.button);
    }

    static Camera MakeCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 4, -10);
        cam.transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void Click_on_a_3D_collider_reaches_its_component_and_leaving_it_exits()
    {
        using var host = Host.CreateHeadless();
        var cam = MakeCamera();
        var box = Primitives.Create(PrimitiveShape.Box, "space", Color.green, collider: true);
        // Turned and scaled unevenly, so a hit depends on the collider following the object's
        // whole transform.
        box.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        box.transform.localScale = new Vector3(2, 0.2f, 1);
        var rec = box.AddComponent<Recorder>();
        host.Step();

        var p = cam.WorldToScreenPoint(box.transform.position);
        host.Headless!.Click(new Vector2(p.X, p.Y));
        host.Headless.Click(new Vector2(p.X, p.Y), PointerButton.Secondary);
        // Both clicks were queued at once; these frames give the queue time to empty.
        host.RunFrames(7);
        // A single "enter" covers both clicks, because the pointer stays on the box between them.
        Assert.Equal(["enter", "down Primary", "up Primary", "click Primary", "down Secondary", "up Secondary", "click Secondary"], rec.Events);
        Assert.Same(box, host.Pointer.Hovered);

        host.Headless.MovePointer(new Vector2(5, 5));
        host.RunFrames(2);
        Assert.Equal("exit", rec.Events[^1]);
        Assert.Null(host.Pointer.Hovered);
    }

    [Fact]
    public void The_front_collider_takes_the_pointer_and_a_press_released_elsewhere_is_no_click()
    {
        using var host = Host.CreateHeadless();
        var cam = MakeCamera();
        var back = Primitives.Create(PrimitiveShape.Box, "back", Color.red, collider: true);
        back.transform.position = new Vector3(0, 0, 3);
        var backRec = back.AddComponent<Recorder>();
        var front = Primitives.Create(PrimitiveShape.Sphere, "front", Color.blue, collider: true);
        var frontRec = front.AddComponent<Recorder>();
        host.Step();

        var p = cam.WorldToScreenPoint(front.transform.position);
        var q = new Vector2(p.X, p.Y);
        host.Headless!.PointerDown(q);
        // Released in a corner of the screen, away from the pressed object.
        host.Headless.PointerUp(new Vector2(2, 2));
        host.RunFrames(3);
        Assert.Empty(backRec.Events);
        // The pressed object still gets its "up" after the pointer has left it, following "exit",
        // but no click, since press and release were not on the same object.
        Assert.Equal(["enter", "down Primary", "exit", "up Primary"], frontRec.Events);
    }
}

[Collection("Engine")]
public class PointerResolutionTests
{
    sealed class Space : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        protected internal override void OnPointerExit(PointerEvent e) => Events.Add("exit");
        protected internal override void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    /// <summary>
    /// A layer number, not a mask: it becomes a mask as 1 &lt;&lt; 8, which is 256.
    /// </summary>
    const int ChipLayer = 8;

    // A bet space seen from above with a chip of its pile standing on it, the chip on a layer of its own.
    static (Camera cam, Space space, GameObject chip) Table()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 10, 0);
        // The camera looks straight down, parallel to the Y axis, so Y cannot serve as its up
        // direction and Z is given instead.
        cam.transform.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ);
        var spaceGo = Primitives.Create(PrimitiveShape.Box, "space", Color.green, collider: true);
        spaceGo.transform.localScale = new System.Numerics.Vector3(4, 0.1f, 4);
        var chip = Primitives.Create(PrimitiveShape.Cylinder, "chip", Color.red, collider: true);
        chip.transform.SetParent(spaceGo.transform, false);
        chip.transform.localScale = new System.Numerics.Vector3(0.2f, 5, 0.2f);
        // Local values are multiplied by the space's scale of (4, 0.1, 4): the chip stands at (1,
        // 0.3, 0) and its scale comes to (0.8, 0.5, 0.8). That puts it to one side, leaving the
        // centre of the space open to the pointer.
        chip.transform.localPosition = new System.Numerics.Vector3(0.25f, 3, 0);
        chip.layer = ChipLayer;
        // Only the space gets a handler; whatever hits the chip has to find its way up to the
        // parent.
        return (cam, spaceGo.AddComponent<Space>(), chip);
    }

    [Fact]
    public void Moving_from_a_space_onto_a_chip_of_its_pile_is_no_exit_and_enter()
    {
        using var host = Host.CreateHeadless();
        var (_, space, chip) = Table();
        var h = host.Headless!;
        h.HoverObject(space.gameObject);
        h.HoverObject(chip);
        // Waits until both moves have been taken from the queue, then runs one more frame before
        // looking.
        Assert.True(host.RunUntil(() => h.PendingInput == 0, 1));
        host.Step();
        // The ray itself reports the chip, while Hovered below gives the space, the nearest parent
        // with a handler. Both moves therefore resolve to the same object, and no exit or second
        // enter is sent.
        Assert.Same(chip, host.Pointer.RaycastAll(HeadlessBackend.ScreenPointOf(chip), out _));
        Assert.Equal(["enter"], space.Events);
        Assert.Same(space.gameObject, host.Pointer.Hovered);

        h.ClickObject(chip);
        host.RunFrames(4);
        Assert.Equal(["enter", "click"], space.Events);
    }

    [Fact]
    public void The_cameras_event_mask_lets_the_pointer_ray_pass_the_chips()
    {
        using var host = Host.CreateHeadless();
        var (cam, space, chip) = Table();
        // Clears the chips' bit and leaves the others set, so the ray goes through the chip to the
        // space beneath.
        cam.eventMask = Engine.Physics.AllLayers & ~(1 << ChipLayer);
        host.Step();
        var hit = host.Pointer.RaycastAll(HeadlessBackend.ScreenPointOf(chip), out _);
        Assert.Same(space.gameObject, hit);
    }

    [Fact]
    public void Labels_and_plain_primitives_take_no_pointer_unless_asked()
    {
        using var host = Host.CreateHeadless();
        var probe = UI.UITestScene.BoxBehind();
        var deco = Primitives.Create(PrimitiveShape.Sphere, "decoration", Color.white);
        deco.transform.position = new System.Numerics.Vector3(0, 0, -1);
        // Created without asking for a collider, the sphere has nothing for the pointer ray to
        // hit.
        Assert.Null(deco.GetComponent<Collider>());
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel(canvas.transform, "Caption", "over the table");
        label.rectTransform.PlaceCenter(new System.Numerics.Vector2(640, 360), new System.Numerics.Vector2(400, 100));
        Assert.False(label.raycastTarget);

        host.Headless!.Click(new System.Numerics.Vector2(640, 360));
        host.RunFrames(4);
        // The click went through the label to the box behind it.
        Assert.Equal(1, probe.clicks);

        label.raycastTarget = true;
        host.Headless.Click(new System.Numerics.Vector2(640, 360));
        host.RunFrames(4);
        // Still 1: the same click is now stopped by the label, as raycastTarget is the only thing
        // that changed.
        Assert.Equal(1, probe.clicks);
    }
}
