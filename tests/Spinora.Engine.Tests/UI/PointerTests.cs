/*
 * Runs the engine without a window and checks which control or scene object a synthetic pointer
 * event reaches, and where the canvas puts rectangles on screen. A test creates its host first,
 * since the UI system is reached through the static Host.Current, then builds a canvas and, where
 * the scene matters, a box behind it that counts presses and clicks. Input goes in through
 * host.Headless and takes effect as frames run, so RunFrames stands between the input and the
 * asserts. Raycast and GetScreenRect are called directly instead, to check hit order and layout
 * without a click.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.UI;

/// <summary>
/// Host.Current is static, and xUnit does not run classes of one collection in parallel, so tests
/// of this collection do not replace each other's host.
/// </summary>
[Collection("Engine")]
public sealed class PointerTests
{
    /// <summary>
    /// The centre of a 1280x720 canvas, the size at which one reference pixel is one window pixel.
    /// </summary>
    static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void ClickOnButtonFiresOnClickAndDoesNotReachTheSceneBehind()
    {
        using var host = Host.CreateHeadless();
        var probe = UITestScene.BoxBehind();
        var canvas = UIFactory.CreateCanvas();
        // Covers x 540 to 740 and y 330 to 390, so the second click at y 500 misses it and still
        // lands on the box.
        var button = UITestScene.ButtonAt(canvas.transform, "B", Middle, new Vector2(200, 60));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.Headless!.Click(Middle);
        host.RunFrames(4);
        Assert.Equal(1, clicks);
        Assert.Equal(0, probe.clicks);

        // Outside the button the box takes the click.
        host.Headless.Click(new Vector2(640, 500));
        host.RunFrames(4);
        Assert.Equal(1, clicks);
        Assert.Equal(1, probe.clicks);
    }

    [Theory]
    [InlineData("button off")]
    [InlineData("group off")]
    public void DimmedControlIgnoresTheClickButStillBlocksTheSceneBehind(string how)
    {
        using var host = Host.CreateHeadless();
        var probe = UITestScene.BoxBehind();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateRect(canvas.transform, "Panel");
        panel.Stretch();
        // The group sits on the button's parent, so the "group off" case shows that the setting is
        // inherited.
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = UITestScene.ButtonAt(panel.transform, "B", Middle, new Vector2(200, 60));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Any string other than "button off" takes the group branch; there the button's own
        // interactable flag is left alone.
        if (how == "button off") button.interactable = false; else group.interactable = false;

        host.Headless!.Click(Middle);
        host.RunFrames(4);
        Assert.Equal(0, clicks);
        Assert.Equal(0, probe.clicks);
        // Blocking covers the press as well: the box must not see even a pointer down without its
        // click.
        Assert.Equal(0, probe.downs);
        // In the group case this state can come only from the parent's group, as the button itself
        // was not switched off.
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        // It is drawn dimmed: background at the disabled tint, its label at reduced alpha.
        var items = Host.Current.UI.BuildDrawList();
        // Single throws when the graphic is missing or listed twice, so this also checks that a
        // disabled button is still drawn once.
        var bg = items.Single(i => i.graphic == button.targetGraphic);
        var label = items.Single(i => i.graphic.name == "Text");
        Assert.True(bg.color.a < 0.6f);
        // The last argument is the number of decimal places compared, not a tolerance.
        Assert.Equal(UISystem.DimmedAlpha, label.color.a, 3);
    }

    [Fact]
    public void HiddenControlIsNotDrawnAndTakesNoInput()
    {
        using var host = Host.CreateHeadless();
        var probe = UITestScene.BoxBehind();
        var canvas = UIFactory.CreateCanvas();
        var button = UITestScene.ButtonAt(canvas.transform, "B", Middle, new Vector2(200, 60));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.gameObject.SetActive(false);

        Assert.DoesNotContain(Host.Current.UI.BuildDrawList(), i => i.graphic.gameObject == button.gameObject);
        host.Headless!.Click(Middle);
        host.RunFrames(4);
        Assert.Equal(0, clicks);
        // Unlike a disabled control, an inactive one does not block: the same click goes through
        // to the box.
        Assert.Equal(1, probe.clicks);
    }

    [Fact]
    public void GroupThatDoesNotBlockLetsThePointerThrough()
    {
        using var host = Host.CreateHeadless();
        var probe = UITestScene.BoxBehind();
        var canvas = UIFactory.CreateCanvas();
        var overlay = UIFactory.CreateImage(canvas.transform, "Overlay", new Color(0, 0, 0, 0.3f));
        overlay.rectTransform.Stretch();
        // The overlay covers the whole canvas and an image is normally hit by the pointer, so the
        // click reaches the box only because of this flag.
        overlay.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;

        host.Headless!.Click(Middle);
        host.RunFrames(4);
        Assert.Equal(1, probe.clicks);
    }

    [Fact]
    public void TopmostControlIsHitLaterSiblingsAndChildrenOnTop()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var a = UITestScene.ButtonAt(canvas.transform, "A", Middle, new Vector2(300, 100));
        // A spans x 490 to 790 and B spans 590 to 890, so they overlap from 590 to 790. The
        // offsets used below give x 690 in the overlap, 520 on A alone and 880 on B alone.
        var b = UITestScene.ButtonAt(canvas.transform, "B", Middle + new Vector2(100, 0), new Vector2(300, 100));
        var hits = new List<string>();
        a.onClick.AddListener(() => hits.Add("A"));
        b.onClick.AddListener(() => hits.Add("B"));
        var ui = Host.Current.UI;

        Assert.True(ui.Raycast(Middle + new Vector2(50, 0), out var hit, out _));
        Assert.Equal("B", hit!.name); // overlap: the later sibling is on top
        // The label inside a button is hit as the button.
        Assert.True(ui.Raycast(Middle + new Vector2(-120, 0), out hit, out _));
        Assert.Equal("A", hit!.name);

        // Sibling order decides both drawing and hits: with B first, A becomes the later sibling
        // and wins the same point.
        b.transform.SetAsFirstSibling();
        Assert.True(ui.Raycast(Middle + new Vector2(50, 0), out hit, out _));
        Assert.Equal("A", hit!.name);

        // Two clicks are queued before any frame runs, hence the longer run; the list checks their
        // order as well as their targets.
        host.Headless!.Click(Middle + new Vector2(50, 0));
        host.Headless.Click(Middle + new Vector2(240, 0));
        host.RunFrames(8);
        Assert.Equal(["A", "B"], hits);
    }

    [Fact]
    public void PressedOnOneControlAndReleasedOnAnotherIsNoClick()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var a = UITestScene.ButtonAt(canvas.transform, "A", new Vector2(300, 300), new Vector2(100, 50));
        var b = UITestScene.ButtonAt(canvas.transform, "B", new Vector2(600, 300), new Vector2(100, 50));
        // Both buttons share one counter, so a click wrongly raised on either of them is caught.
        var clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        var h = host.Headless!;
        h.MovePointer(new Vector2(300, 300));
        h.PointerDown(new Vector2(300, 300));
        // The press has to be processed over A before the pointer moves, or A would not be the
        // control that was pressed.
        host.RunFrames(2);
        Assert.Equal(SelectionState.Pressed, a.currentSelectionState);
        h.MovePointer(new Vector2(600, 300));
        h.PointerUp(new Vector2(600, 300));
        host.RunFrames(3);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, a.currentSelectionState);
        // B is merely hovered: the pointer rests on it, but the press did not start there.
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
    }

    [Fact]
    public void SecondaryButtonDoesNotPressAButton()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var a = UITestScene.ButtonAt(canvas.transform, "A", Middle, new Vector2(100, 50));
        var clicks = 0;
        a.onClick.AddListener(() => clicks++);
        // Same position as a working primary click, so the pointer button is what makes the
        // difference.
        host.Headless!.Click(Middle, PointerButton.Secondary);
        host.RunFrames(4);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void CanvasScalesReferencePixelsToTheWindow(int w, int h, float scale)
    {
        // Builds the host by hand to choose the window size. The three sizes keep the 1280x720
        // proportions, so width and height give the same scale, for example 2560 / 1280 = 1440 /
        // 720 = 2.
        using var host = new Host(new HeadlessBackend(w, h), new HostOptions { FreshDataFolder = true });
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.transform, "I", Color.white);
        img.rectTransform.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(200, 100));
        var corner = UIFactory.CreateImage(canvas.transform, "Corner", Color.white);
        // The anchor (1, 1) is the bottom right corner and the offset leads back into the canvas.
        // At scale 2 the right edge lies at 2560 - 20 = 2540 and the width is 80.
        corner.rectTransform.Place(Vector2.One, new Vector2(-10, -10), new Vector2(40, 20));
        host.RunFrames(1);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(new Rect(100 * scale, 50 * scale, 200 * scale, 100 * scale), img.rectTransform.GetScreenRect());
        // Anchored to the bottom right: stays 10 reference pixels from that corner.
        var r = corner.rectTransform.GetScreenRect();
        Assert.Equal(w - 10 * scale, r.xMax, 3);
        Assert.Equal(h - 10 * scale, r.yMax, 3);
        Assert.Equal(40 * scale, r.width, 3);

        // Raycast takes window pixels, so the point is scaled too: at scale 2 it is (220, 120),
        // just inside an image that starts at (200, 100).
        Assert.True(Host.Current.UI.Raycast(new Vector2(110 * scale, 60 * scale), out var hit, out _));
        Assert.Equal("I", hit!.name);
    }

    [Fact]
    public void StretchedChildFollowsItsParentAndScale()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateImage(canvas.transform, "Panel", Color.white);
        panel.rectTransform.PlaceCenter(new Vector2(640, 360), new Vector2(400, 200));
        var child = UIFactory.CreateImage(panel.transform, "Child", Color.white);
        // The margins are left, top, right, bottom. The panel starts at (440, 260) and is 400x200,
        // so the child starts at (450, 280) and measures 400 - 10 - 30 = 360 by 200 - 20 - 40 =
        // 140.
        child.rectTransform.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(450, 280, 360, 140), child.rectTransform.GetScreenRect());

        // Scaling the panel scales the child about the panel's pivot (a popup's scale-in).
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // The pivot is the panel's centre (640, 360). The child's corner was 190 left of it and 80
        // above; halved, that is 95 and 40, which gives (545, 320).
        Assert.Equal(new Rect(545, 320, 180, 70), child.rectTransform.GetScreenRect());
    }
}
