using System.Numerics;

namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public class PointerTests
{
    sealed class Recorder : Component
    {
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
        var box = Primitives.Create(PrimitiveShape.Box, "space", Color.green);
        box.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        box.transform.localScale = new Vector3(2, 0.2f, 1);
        var rec = box.AddComponent<Recorder>();
        host.Step();

        var p = cam.WorldToScreenPoint(box.transform.position);
        host.Headless!.Click(new Vector2(p.X, p.Y));
        host.Headless.Click(new Vector2(p.X, p.Y), PointerButton.Secondary);
        host.RunFrames(7);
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
        var back = Primitives.Create(PrimitiveShape.Box, "back", Color.red);
        back.transform.position = new Vector3(0, 0, 3);
        var backRec = back.AddComponent<Recorder>();
        var front = Primitives.Create(PrimitiveShape.Sphere, "front", Color.blue);
        var frontRec = front.AddComponent<Recorder>();
        host.Step();

        var p = cam.WorldToScreenPoint(front.transform.position);
        var q = new Vector2(p.X, p.Y);
        host.Headless!.PointerDown(q);
        host.Headless.PointerUp(new Vector2(2, 2));
        host.RunFrames(3);
        Assert.Empty(backRec.Events);
        Assert.Equal(["enter", "down Primary", "exit", "up Primary"], frontRec.Events);
    }
}
