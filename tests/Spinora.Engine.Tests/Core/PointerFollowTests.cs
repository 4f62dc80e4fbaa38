/*
 * Puts the pointer at one spot, lets the hover settle, changes something in the scene without
 * sending any further pointer input, and reads host.Pointer.Hovered again. One test starts on an
 * object and expects the change to take the hover away; the other starts beside a label and
 * expects the label to grow into it. Input goes in through host.Headless and takes effect as
 * frames run, so frames must pass before each check.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Core;

/// <summary>
/// The pointer keeps what lies under it while nothing changes, and finds the new answer as soon as something that
/// decides it changes under a still pointer: a collider, its parent, the camera, a control, a text that resizes one.
/// </summary>
[Collection("Engine")]
public class PointerFollowTests
{
    sealed class Listener : Component
    {
        /// <summary>
        /// Empty because the tests read Hovered and not the calls; it is there to give its object a
        /// pointer handler.
        /// </summary>
        protected internal override void OnPointerEnter(PointerEvent e) { }
    }

    /// <summary>
    /// Each text must match a case of the switch below. One that matched none would change nothing,
    /// and the test would fail with the space still hovered.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "collider moves", "parent moves", "collider off", "object off", "camera turns", "panel over it", "space destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_a_still_pointer_moves_the_hover_off_the_space(string change)
    {
        using var host = Host.CreateHeadless();
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var table = new GameObject("table");
        var space = Primitives.Create(PrimitiveShape.Box, "space", Color.green, collider: true);
        space.transform.SetParent(table.transform, false);
        space.AddComponent<Listener>();
        host.Step();
        host.Headless!.HoverObject(space);
        host.RunFrames(2);
        Assert.Same(space, host.Pointer.Hovered);
        // More frames with nothing changed: the hover must hold before its loss can mean anything.
        host.RunFrames(3);
        Assert.Same(space, host.Pointer.Hovered);

        switch (change)
        {
            case "collider moves": space.transform.localPosition = new Vector3(5, 0, 0); break;
            case "parent moves": table.transform.position = new Vector3(0, 5, 0); break;
            case "collider off": space.GetComponent<Collider>()!.enabled = false; break;
            case "object off": space.SetActive(false); break;
            case "camera turns": cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "panel over it":
                var canvas = UIFactory.CreateCanvas();
                // The panel covers the whole canvas and has no handler, so it takes the pointer
                // from the space without becoming Hovered itself.
                UIFactory.CreateImage(canvas.transform, "panel", Color.black).rectTransform.Stretch();
                break;
            case "space destroyed": GameObject.Destroy(space); break;
        }
        // Destroy takes effect only at the end of a frame, so one frame would be too few for that
        // case.
        host.RunFrames(2);
        Assert.Null(host.Pointer.Hovered);
    }

    [Fact]
    public void A_label_that_grows_under_a_still_pointer_takes_it()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel(canvas.transform, "tag", "a", 20);
        // Labels ignore the pointer by default; without this the label could never be hovered,
        // whatever its width.
        label.raycastTarget = true;
        label.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(10, 30));
        label.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        label.gameObject.AddComponent<Listener>();
        // Level with the label but well to its right, so only growth in width can bring the label
        // under it.
        host.Headless!.MovePointer(new Vector2(300, 115));
        host.RunFrames(3);
        Assert.Null(host.Pointer.Hovered);

        label.text = "a text long enough to reach the pointer";
        host.RunFrames(3);
        Assert.Same(label.gameObject, host.Pointer.Hovered);
    }
}
