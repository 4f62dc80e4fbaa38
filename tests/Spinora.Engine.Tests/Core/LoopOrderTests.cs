namespace Spinora.Engine.Tests.Core;

/// <summary>
/// The frame callbacks run in the order the components joined the loop. A component switched off leaves the loop
/// at the end of the first pass that reaches it while it is off, and joins again at the end when switched back on;
/// switched back on before any pass reached it, it keeps its place. A pass reaches a component even when the
/// component has no callback of that pass.
/// </summary>
[Collection("Engine")]
public class LoopOrderTests
{
    static readonly List<string> Order = new();

    sealed class Both : Component
    {
        public Action? onUpdate, onLate;
        protected internal override void Update() => onUpdate?.Invoke();
        protected internal override void LateUpdate()
        {
            Order.Add(name);
            onLate?.Invoke();
        }
    }

    sealed class LateOnly : Component
    {
        protected internal override void LateUpdate() => Order.Add(name);
    }

    [Theory]
    // Y, with no Update, is switched off in the Update pass by X (before Y's place) or Z (after it), and back on in
    // the late pass by X (before Y's place) or Z (after it).
    [InlineData("X", "X", "X Z Y")] // the Update pass reached Y off and it stayed off to the end: it left
    [InlineData("X", "Z", "X Z Y")]
    [InlineData("Z", "X", "X Y Z")] // no pass reached Y while off
    [InlineData("Z", "Z", "X Y Z")] // the late pass reached it off, but it was on again by the end of that pass
    public void A_component_switched_off_and_on_within_a_frame_keeps_or_loses_its_place_as_the_passes_met_it(
        string offBy, string onBy, string next)
    {
        using var host = Host.CreateHeadless();
        Time.fixedDeltaTime = 1000; // no physics pass in between
        var x = new GameObject("X").AddComponent<Both>();
        var y = new GameObject("Y").AddComponent<LateOnly>();
        var z = new GameObject("Z").AddComponent<Both>();
        host.RunFrames(1);
        Order.Clear();
        host.RunFrames(1);
        Assert.Equal("X Y Z", string.Join(' ', Order));

        (offBy == "X" ? x : z).onUpdate = () => y.enabled = false;
        (onBy == "X" ? x : z).onLate = () => y.enabled = true;
        host.RunFrames(1);
        x.onUpdate = z.onUpdate = x.onLate = z.onLate = null;
        Order.Clear();
        host.RunFrames(1);
        Assert.Equal(next, string.Join(' ', Order));
    }

    [Fact]
    public void Switched_off_between_frames_and_on_again_later_it_runs_last()
    {
        using var host = Host.CreateHeadless();
        var x = new GameObject("X").AddComponent<Both>();
        var y = new GameObject("Y").AddComponent<LateOnly>();
        var z = new GameObject("Z").AddComponent<Both>();
        host.RunFrames(1);
        y.gameObject.SetActive(false);
        host.RunFrames(1);
        y.gameObject.SetActive(true);
        Order.Clear();
        host.RunFrames(1);
        Assert.Equal("X Z Y", string.Join(' ', Order));
        // Off and on again between two frames: no pass met it off.
        x.enabled = false;
        x.enabled = true;
        Order.Clear();
        host.RunFrames(1);
        Assert.Equal("X Z Y", string.Join(' ', Order));
    }
}
