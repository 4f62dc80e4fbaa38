/*
 * Checks that a tween or sequence stops when the object it belongs to is destroyed, with no
 * completion callback and no late write. Pulse builds one of five animations in its Start and
 * counts completions and setter calls made after a death. The theory sets up a Pulse and a second
 * object, lets the animation begin, destroys one of the two, and then runs long enough for a
 * survivor to show itself in those counts. A last test covers a tween that belongs to no object.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Tweens;

/// <summary>Tweens and sequences end with the object they belong to, and then complete nothing.</summary>
[Collection("Engine")]
public sealed class TweenLifetimeTests
{
    // Starts its animation from Start, through a closure that captures a local as well as the component.
    sealed class Pulse : Component
    {
        public string kind = "";
        public GameObject? other;
        public float value;
        public int completions, setterCallsAfterDeath;
        public Tweener? tween;
        bool _gone;

        protected internal override void OnDestroy() => _gone = true;

        protected internal override void Start()
        {
            var scale = 2f;
            // Captures the local scale as well as this component. A write counts as late once this
            // component has been destroyed, or once the other object is neither alive nor in a
            // scene.
            void Set(float v) { if (_gone || (other != null && !other.IsAlive && other.scene == null)) setterCallsAfterDeath++; value = v * scale; }
            // The case named "sequence, first tween's object" matches no label and takes the last
            // arm.
            tween = kind switch
            {
                "closure" => Tween.To(() => value, Set, 10, 1),
                "linked elsewhere" => Tween.To(() => value, Set, 10, 1).SetLink(other!),
                "sequence of its own" => Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => value = 1).AppendInterval(0.5f),
                "sequence of another's tweens" => Tween.Sequence().Append(other!.transform.TweenMove(Vector3.One, 1)).AppendInterval(0.2f).SetLink(other!),
                _ => Tween.Sequence().Append(other!.transform.TweenMove(Vector3.One, 1)).Append(Tween.To(() => value, Set, 10, 1)),
            };
            tween.OnComplete(() => completions++);
        }
    }

    [Theory]
    [InlineData("closure", "self")]
    [InlineData("linked elsewhere", "other")]
    [InlineData("sequence of its own", "self")]
    [InlineData("sequence of another's tweens", "other")]
    [InlineData("sequence, first tween's object", "other")]
    public void Dies_with_its_object_and_completes_nothing(string kind, string destroyed)
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.125f });
        var other = new GameObject("other");
        var pulse = new GameObject("pulse").AddComponent<Pulse>();
        pulse.kind = kind;
        pulse.other = other;
        // Start reads kind and other, so both must be set before the first frame. Three frames are
        // at most 0.375 s, so the shortest animation, 1 s long, is still running.
        host.RunFrames(3);
        Assert.True(pulse.tween!.IsActive);

        GameObject.Destroy(destroyed == "self" ? pulse.gameObject : other);
        // Twenty frames are 2.5 s, more than the longest animation (two tweens of 1 s in a row),
        // so one that outlived its object would have completed by now.
        host.RunFrames(20);
        Assert.False(pulse.tween.IsActive);
        Assert.Equal(0, pulse.completions);
        Assert.Equal(0, pulse.setterCallsAfterDeath);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_made_outside_any_component_lives_on_and_completes()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.125f });
        var x = 0f;
        var done = 0;
        var go = new GameObject("unrelated");
        Tween.To(() => x, v => x = v, 1, 1).OnComplete(() => done++);
        // The tween captures only locals and never mentions this object, so destroying it must not
        // end the tween.
        GameObject.Destroy(go);
        host.RunFrames(10);
        Assert.Equal(1, done);
    }
}
