/*
 * Checks the text input's focus, editing, events and key handling in a headless engine. The tests
 * start from Form, which builds a user field and a password field, and give focus by a click, by
 * Tab or by calling Select. Keys and text go in through host.Headless and are handled as frames
 * run, so the asserts follow RunFrames or RunUntil. KeyProbe stands in the scene to show whether a
 * key is also visible outside the UI.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextInputTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a second
    /// variable, as a deconstructed one cannot be declared with using. Both fields span x 490 to
    /// 790; user covers y 175 to 225 and pass 275 to 325.
    /// </summary>
    static (Host host, TextInput user, TextInput pass) Form()
    {
        var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var user = UIFactory.CreateTextInput(canvas.transform, "User", "User name");
        user.rectTransform.PlaceCenter(new Vector2(640, 200), new Vector2(300, 50));
        var pass = UIFactory.CreateTextInput(canvas.transform, "Pass", "Password", password: true);
        pass.rectTransform.PlaceCenter(new Vector2(640, 300), new Vector2(300, 50));
        return (host, user, pass);
    }

    [Fact]
    public void ClickFocusesAndTypingBackspaceAndReturnEdit()
    {
        var (host, user, _) = Form();
        using var _h = host;
        var changes = new List<string>();
        string? submitted = null, ended = null;
        user.onValueChanged.AddListener(changes.Add);
        user.onSubmit.AddListener(t => submitted = t);
        user.onEndEdit.AddListener(t => ended = t);
        var h = host.Headless!;

        // Text goes to the field focused at the time it is handled and is dropped when there is
        // none, even though a click follows in the same run.
        h.Type("ignored"); // nothing is focused yet
        h.Click(new Vector2(640, 200));
        host.RunFrames(4);
        Assert.True(user.isFocused);
        Assert.Equal("", user.text);

        h.Type("bob");
        h.Type("by");
        h.PressKey(Key.Backspace);
        host.RunFrames(4);
        Assert.Equal("bob", user.text[..3]);
        Assert.Equal("bobb", user.text);
        // One change is raised per Type call, not per character, and one for the Backspace.
        Assert.Equal(["b" + "ob", "bobby", "bobb"], changes);
        Assert.False(user.placeholder!.enabled);
        Assert.Equal("bobb", user.textComponent!.text);

        // Caret moves: insert in the middle.
        h.PressKey(Key.Home);
        h.Type("x");
        host.RunFrames(3);
        Assert.Equal("xbobb", user.text);

        // Return raises both submit and end-edit with the final text and gives up the focus.
        h.PressKey(Key.Return);
        host.RunFrames(2);
        Assert.Equal("xbobb", submitted);
        Assert.Equal("xbobb", ended);
        Assert.False(user.isFocused);
    }

    [Fact]
    public void PasswordIsMaskedButKeepsItsText()
    {
        var (host, _, pass) = Form();
        using var _h = host;
        pass.Select();
        // Eight characters, so eight asterisks; the part that looks like a tag must be counted and
        // kept like the rest.
        host.Headless!.Type("s3cr<et>");
        host.RunFrames(2);
        Assert.Equal("s3cr<et>", pass.text);
        Assert.Equal("********", pass.displayText);
        Assert.Equal("********", pass.textComponent!.text);
        Assert.False(pass.textComponent.richText);
    }

    [Fact]
    public void TabMovesFocusToTheNextInputAndWraps()
    {
        var (host, user, pass) = Form();
        using var _h = host;
        var h = host.Headless!;
        user.Select();
        h.PressKey(Key.Tab);
        host.RunFrames(2);
        Assert.True(pass.isFocused);
        h.Type("pw");
        // The password field is the last one, so this Tab wraps to the first. The texts checked
        // below show that Tab itself is not inserted.
        h.PressKey(Key.Tab);
        host.RunFrames(3);
        Assert.True(user.isFocused);
        Assert.Equal("pw", pass.text);
        Assert.Equal("", user.text);
    }

    [Fact]
    public void ShiftTabMovesBackAndAHeldShiftIsReleased()
    {
        var (host, user, pass) = Form();
        using var _h = host;
        var h = host.Headless!;
        h.ClickObject(pass.gameObject);
        Assert.True(host.RunUntil(() => pass.isFocused, 1));
        // Here Shift belongs to this one key press, whereas HoldKey below keeps it down until
        // ReleaseKey.
        h.PressKey(Key.Tab, Key.LeftShift);
        host.RunFrames(2);
        Assert.True(user.isFocused);

        h.HoldKey(Key.RightShift);
        h.PressKey(Key.Tab);
        host.RunFrames(2);
        Assert.True(pass.isFocused); // wrapped backwards
        h.ReleaseKey(Key.RightShift);
        h.PressKey(Key.Tab);
        host.RunFrames(2);
        Assert.True(user.isFocused);
        Assert.False(Input.GetKey(Key.RightShift));
    }

    [Fact]
    public void GainingTheFocusIsAnEventOnceEachTime()
    {
        var (host, user, pass) = Form();
        using var _h = host;
        var selected = new List<string>();
        user.onSelect.AddListener(_ => selected.Add("user"));
        pass.onSelect.AddListener(_ => selected.Add("pass"));
        var h = host.Headless!;
        h.ClickObject(user.gameObject);
        host.RunFrames(4);
        user.Select(); // already focused: no new event
        h.PressKey(Key.Tab);
        host.RunFrames(2);
        // Tab has already focused this field, so the call adds nothing to the list.
        pass.Select();
        user.Select();
        // The three entries come from the click, the Tab and the last Select. No frame runs after
        // that Select, so it raises its event at once.
        Assert.Equal(["user", "pass", "user"], selected);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public void WithTheSwitchTabAndReturnAreLeftToTheScene(Key key)
    {
        var (host, user, _) = Form();
        using var _h = host;
        // With this set, the field neither moves focus nor submits on these keys, and the scene
        // can act on them.
        user.leaveTabAndReturnToScene = true;
        var submitted = 0;
        user.onSubmit.AddListener(_ => submitted++);
        var seenByScene = false;
        var probe = new GameObject("scene").AddComponent<KeyProbe>();
        probe.key = key;
        user.Select();
        host.Headless!.Type("ab");
        host.Headless.PressKey(key);
        host.RunFrames(3);
        Assert.True(user.isFocused);
        Assert.Equal(0, submitted);
        Assert.Equal("ab", user.text);
        seenByScene = probe.seen;
        Assert.True(seenByScene);
    }

    /// <summary>
    /// GetKeyDown is true only in the frame of the press, so the probe remembers it for the assert
    /// that comes after several frames.
    /// </summary>
    sealed class KeyProbe : Component
    {
        public Key key;
        public bool seen;
        protected internal override void Update() { if (Input.GetKeyDown(key)) seen = true; }
    }

    [Fact]
    public void ClickElsewhereEndsTheEditAndCharacterLimitHolds()
    {
        var (host, user, _) = Form();
        using var _h = host;
        // Typing past the limit cuts the text: of the eight letters sent, the first five stay.
        user.characterLimit = 5;
        var ended = 0;
        user.onEndEdit.AddListener(_ => ended++);
        user.Select();
        host.Headless!.Type("abcdefgh");
        host.RunFrames(2);
        Assert.Equal("abcde", user.text);

        // Lies outside both fields, so the click takes the focus from user and ends its edit.
        host.Headless.Click(new Vector2(100, 650));
        host.RunFrames(4);
        Assert.False(user.isFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void InputThatIsOffTakesNoFocusNorText()
    {
        var (host, user, _) = Form();
        using var _h = host;
        // The click still lands on the field but gives no focus, so the text typed after it has no
        // receiver.
        user.interactable = false;
        host.Headless!.Click(new Vector2(640, 200));
        host.Headless.Type("abc");
        host.RunFrames(5);
        Assert.False(user.isFocused);
        Assert.Equal("", user.text);
    }
}
