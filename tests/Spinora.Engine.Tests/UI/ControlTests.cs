/*
 * Checks UI controls by building them on a canvas in a headless host and driving them with
 * injected pointer input or direct property writes. Injected input takes effect only as frames
 * run, so each test queues its clicks or moves, runs a few frames, and then reads the control's
 * state and the events its listeners recorded.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ControlTests
{
    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle(canvas.transform, "A", "A", isOn: true);
        a.rectTransform.PlaceCenter(new Vector2(200, 100), new Vector2(200, 40));
        var b = UIFactory.CreateToggle(canvas.transform, "B", "B");
        b.rectTransform.PlaceCenter(new Vector2(200, 200), new Vector2(200, 40));
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));

        // The centre of B. Switching it on must switch A off through the group, and A reports its
        // change before B does.
        host.Headless!.Click(new Vector2(200, 200));
        host.RunFrames(4);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Assert.Equal(["AFalse", "BTrue"], changes);
        Assert.False(a.graphic!.enabled);

        // Clicking the one that is on keeps it on: the group needs one.
        host.Headless.Click(new Vector2(200, 200));
        host.RunFrames(4);
        Assert.True(b.isOn);

        // A copy of a member belongs to the group too: the group switches it off when another goes on.
        var c = GameObject.Instantiate(a, canvas.transform);
        // Set from code and not by a click, so the group has to react to the property itself.
        c.isOn = true;
        Assert.False(b.isOn);
        b.isOn = true;
        Assert.False(c.isOn);
    }

    [Fact]
    public void SliderFollowsPressAndDragInWholeNumbers()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var s = UIFactory.CreateSlider(canvas.transform, "S", 0, 10, 2);
        s.rectTransform.PlaceCenter(new Vector2(640, 360), new Vector2(400, 20)); // 440 to 840
        s.wholeNumbers = true;
        var values = new List<float>();
        // Added after the slider has its starting value of 2, so only changes made by the pointer
        // are recorded.
        s.onValueChanged.AddListener(values.Add);
        var h = host.Headless!;
        h.MovePointer(new Vector2(741, 360));
        h.PointerDown(new Vector2(741, 360));
        // Injected between the press and the release, so this move is a drag. The one after the
        // release must leave the value alone.
        h.Inject(f => f.MousePosition = new Vector2(830, 365));
        h.PointerUp(new Vector2(830, 365));
        h.Inject(f => f.MousePosition = new Vector2(450, 365));
        host.RunFrames(6);
        Assert.Equal([8f, 10f], values); // 741 → 7.525 → 8; dragged to 830 → 9.75 → 10; no change after release
        Assert.Equal(10, s.value);
        // The fill's right anchor is the value's share of the range: (10 - 0) / (10 - 0) = 1.
        Assert.Equal(1f, s.fillRect!.anchorMax.X, 3);
    }

    [Fact]
    public void FilledImageClampsItsAmount()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var ring = UIFactory.CreateImage(canvas.transform, "Ring", Color.white);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // The setter clamps to the range 0 to 1, so reading the property back never gives the
        // value passed in here.
        ring.fillAmount = 1.5f;
        Assert.Equal(1f, ring.fillAmount);
        ring.fillAmount = -0.2f;
        Assert.Equal(0f, ring.fillAmount);
    }

    [Fact]
    public void ListenerThatThrowsDoesNotStopTheOthers()
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var b = UIFactory.CreateButton(canvas.transform, "B", "B");
        b.rectTransform.PlaceCenter(new Vector2(640, 360), new Vector2(100, 40));
        var second = 0;
        // Added before the counting listener, so an exception that escaped the event would keep
        // the count at 0.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => second++);
        Log.ConsoleEnabled = false;
        try
        {
            host.Headless!.Click(new Vector2(640, 360));
            host.RunFrames(4);
        }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(1, second);
    }
}
