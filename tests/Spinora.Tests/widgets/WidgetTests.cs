/*
 * Tests the tab group, the popup, the frame-time label, the object that outlives scene loads and
 * the avatar card, each on its own headless host. MakeTabs and MakeAvatar build the widgets in
 * code and set their fields by hand, and a first frame then lets the components finish their own
 * set-up before anything is asserted. The virtual step fixes the length of a frame, which makes
 * timers and smoothing exact enough to check by arithmetic. Only the main tab test goes through
 * the pointer; the others call the widgets directly.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.widgets;

/// <summary>The small widgets on the virtual clock, driven through the real pointer where they take one.</summary>
[Collection("Engine")]
public sealed class WidgetTests
{
    /// <summary>
    /// A frame lasts exactly this step in virtual time, so a test can turn frame counts into
    /// seconds.
    /// </summary>
    static Host NewHost(float step = 1 / 60f) => Host.CreateHeadless(new HostOptions { VirtualStep = step });

    sealed class Tabs
    {
        public TabGroup group = null!;
        public readonly List<TabButton> buttons = new();
        public readonly List<GameObject> windows = new();
        /// <summary>
        /// Holds the select and deselect events in the order they were raised, each with its tab's
        /// index, so that tests can compare whole sequences.
        /// </summary>
        public readonly List<string> events = new();
    }

    /// <summary>
    /// Builds tabs in a row, each with a hidden window and listeners that log to the events list.
    /// The caller must run a frame before sending pointer input.
    /// </summary>
    static Tabs MakeTabs(int count)
    {
        var canvas = UIFactory.CreateCanvas();
        var t = new Tabs();
        t.group = canvas.gameObject.AddComponent<TabGroup>();
        for (var i = 0; i < count; i++)
        {
            var window = new GameObject("Window" + i, canvas.transform);
            window.SetActive(false);
            var img = UIFactory.CreateImage(canvas.transform, "Tab" + i, Color.white);
            // Tabs are 200 wide and start 220 apart, so tab 0 covers 20 to 220 and tab 1 covers
            // 240 to 440. The gap of 20 keeps a pointer at one centre clear of its neighbours.
            img.rectTransform.Place(new Vector2(0, 0), new Vector2(20 + 220 * i, 20), new Vector2(200, 60));
            // Built inactive so the button joins its group with its fields set.
            img.gameObject.SetActive(false);
            var b = img.gameObject.AddComponent<TabButton>();
            b.tabGroup = t.group;
            b.window = window;
            // The listeners need a copy for each pass: a for loop has a single i, so capturing it
            // would make every tab report the final count.
            var n = i;
            b.onTabSelected.AddListener(() => t.events.Add("selected" + n));
            b.onTabDeselected.AddListener(() => t.events.Add("deselected" + n));
            img.gameObject.SetActive(true);
            t.buttons.Add(b);
            t.windows.Add(window);
        }
        return t;
    }

    static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    [Fact]
    public void Tabs_colour_on_hover_and_selection_and_show_one_window()
    {
        using var host = NewHost();
        var t = MakeTabs(3);
        host.RunFrames(1);
        // The buttons registered themselves with the group, and their order follows the order of
        // activation.
        Assert.Equal(t.buttons, t.group.tabButtons);
        Assert.All(t.buttons, b => Assert.Same(b.GetComponent<Image>(), b.bg));

        var h = host.Headless!;
        h.Click(Centre(t.buttons[1]));
        // The result of this wait is not checked; if the click has no effect within a second, the
        // assertions below fail instead.
        host.RunUntil(() => t.group.tab == t.buttons[1], 1);
        Assert.Equal(["selected1"], t.events);
        Assert.True(t.windows[1].activeSelf);
        Assert.Equal(t.group.tabActive, t.buttons[1].bg!.color);

        // Hovering the selected tab keeps its colour; another tab lights up; leaving resets all but the selected.
        h.MovePointer(Centre(t.buttons[0]));
        host.RunFrames(2);
        Assert.Equal(t.group.tabHover, t.buttons[0].bg!.color);
        h.MovePointer(Centre(t.buttons[1]));
        host.RunFrames(2);
        Assert.Equal(t.group.tabIdle, t.buttons[0].bg!.color);
        Assert.Equal(t.group.tabActive, t.buttons[1].bg!.color);

        // Clicking the selected tab deselects and reselects it.
        t.events.Clear();
        var shown = new List<bool>();
        t.buttons[1].onTabDeselected.AddListener(() => shown.Add(t.windows[1].activeSelf));
        h.Click(Centre(t.buttons[1]));
        // Waits for both events, since the selected tab is the same before and after and would not
        // show that the click had arrived.
        host.RunUntil(() => t.events.Count == 2, 1);
        Assert.Equal(["deselected1", "selected1"], t.events);
        Assert.True(t.windows[1].activeSelf);

        h.Click(Centre(t.buttons[2]));
        host.RunUntil(() => t.group.tab == t.buttons[2], 1);
        Assert.False(t.windows[1].activeSelf);
        Assert.True(t.windows[2].activeSelf);

        // Deselecting without a new choice clears the group's tab, returns the colours to idle and
        // hides the windows.
        t.group.DeselectTabs();
        Assert.Null(t.group.tab);
        Assert.All(t.buttons, b => Assert.Equal(t.group.tabIdle, b.bg!.color));
        Assert.All(t.windows, w => Assert.False(w.activeSelf));
    }

    [Fact]
    public void A_tab_without_a_window_only_raises_its_events()
    {
        using var host = NewHost();
        var t = MakeTabs(1);
        // With the window gone, a select must still raise its events and not fail on null. The
        // second call on the same tab deselects it before selecting it again, hence three events
        // from two calls.
        t.buttons[0].window = null;
        t.group.OnTabSelected(t.buttons[0]);
        t.group.OnTabSelected(t.buttons[0]);
        Assert.Equal(["selected0", "deselected0", "selected0"], t.events);
    }

    [Fact]
    public void A_popup_shows_the_text_or_its_designed_one()
    {
        using var host = NewHost();
        var popup = Shell.Popup(UIFactory.CreateCanvas().transform, "Popup", "Designed");
        // The popup has to run a frame before its designed text is read from defaultText.
        host.RunFrames(1);
        Assert.Equal("Designed", popup.defaultText);
        popup.DoPopup("Hello");
        Assert.True(popup.DisplayObject!.activeSelf);
        Assert.Equal("Hello", popup.text!.text);
        popup.DoPopup("");
        Assert.Equal("Designed", popup.text.text);
        popup.ClosePopup();
        Assert.False(popup.DisplayObject.activeSelf);
    }

    /// <summary>
    /// 1 / 0.0166 is about 60.2 and reads as 60. A zero frame time must read as 0 fps, not as the
    /// infinity that the division would give.
    /// </summary>
    [Theory]
    [InlineData(0.0166f, "16.6 ms (60 fps)")]
    [InlineData(0.0333333f, "33.3 ms (30 fps)")]
    [InlineData(0f, "0.0 ms (0 fps)")]
    public void The_frame_time_reads_in_milliseconds_and_whole_fps(float deltaTime, string expected)
        => Assert.Equal(expected, FPSDisplay.Format(deltaTime));

    [Fact]
    public void The_frame_time_read_out_closes_a_tenth_of_the_gap_per_frame()
    {
        using var host = NewHost(1 / 30f);
        var label = UIFactory.CreateLabel(UIFactory.CreateCanvas().transform, "Fps", "");
        var fps = label.gameObject.AddComponent<FPSDisplay>();
        host.RunFrames(2);
        var before = fps.deltaTime;
        host.RunFrames(1);
        // With a frame of 1/30 s, a reading of 0.02 would move by a tenth of 0.0133, to about
        // 0.0213.
        Assert.Equal(before + (1 / 30f - before) * 0.1f, fps.deltaTime, 5);
        // After 60 more frames 0.9^60, about 0.002, of the gap is left, too little to show in the
        // rounded text.
        host.RunFrames(60);
        Assert.Equal("33.3 ms (30 fps)", label.text);
    }

    [Fact]
    public void A_persistent_object_survives_a_scene_load()
    {
        using var host = NewHost();
        SceneManager.Register(0, "A", _ => new GameObject("keeper").AddComponent<DontDestructableObj>());
        SceneManager.Register(1, "B", _ => new GameObject("other"));
        SceneManager.LoadScene(0);
        host.RunFrames(2);
        var keeper = GameObject.Find("keeper");
        SceneManager.LoadScene(1);
        host.RunFrames(2);
        Assert.NotNull(GameObject.Find("other"));
        // Same compares the reference, so a new object that merely bears the name would not pass.
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.True(keeper!.IsAlive);
    }

    /// <summary>
    /// Wires a card the way a scene would. The Button is added before AvatarInfo, and avatarButton
    /// is not set here: the card supplies it itself, so run a frame before using it.
    /// </summary>
    static AvatarInfo MakeAvatar()
    {
        var canvas = UIFactory.CreateCanvas().transform;
        var card = UIFactory.CreateImage(canvas, "Card", Color.white);
        card.gameObject.AddComponent<Button>();
        var a = card.gameObject.AddComponent<AvatarInfo>();
        a.nameText = UIFactory.CreateLabel(card.transform, "Name", "");
        a.creditsText = UIFactory.CreateLabel(card.transform, "Credits", "");
        a.Icon = UIFactory.CreateImage(card.transform, "Icon", Color.white);
        a.rim = UIFactory.CreateImage(card.transform, "Rim", Color.white);
        a.readySprite = UIFactory.CreateImage(card.transform, "Ready", Color.white);
        a.timeRim = UIFactory.CreateImage(card.transform, "Ring", Color.white);
        // fillAmount only shows on a Filled image, and the countdown is drawn through it.
        a.timeRim.type = ImageType.Filled;
        return a;
    }

    [Fact]
    public void An_avatar_card_fills_resets_and_counts_down()
    {
        using var host = NewHost(0.1f);
        var a = MakeAvatar();
        host.RunFrames(1);
        // The ready mark starts active and is hidden by the card itself during the first frame.
        Assert.False(a.readySprite!.gameObject.activeSelf);

        a.FillInfo("Ann", "150.5", 3);
        Assert.Equal("Ann", a.nameText!.text);
        Assert.Equal("$150.5", a.creditsText!.text);
        Assert.Equal("avatar3", a.Icon!.sprite!.name);
        Assert.False(a.avatarButton!.interactable);
        // Indexes outside the range differ by side: a negative one falls back to avatar 0, while
        // one that is too high leaves the icon without a sprite.
        a.ChangeAvatar(-4);
        Assert.Equal("avatar0", a.Icon.sprite!.name);
        a.ChangeAvatar(99);
        Assert.Null(a.Icon.sprite);
        a.SetCredits(0);
        Assert.Equal("$0", a.creditsText.text);
        a.ToggleGoldRim(true);
        Assert.Equal("playerRim", a.rim!.sprite!.name);
        a.ShowReady();
        Assert.True(a.readySprite.gameObject.activeSelf);
        Assert.Equal(new Color(0, 0, 0, 0.4f), a.readySprite.color);

        // Undoes each change made above, including the button that FillInfo disabled, and shows
        // avatar 1 rather than the avatar 0 used for negative indexes.
        a.ResetInfo();
        Assert.Equal("NickName", a.nameText.text);
        Assert.Equal("$ -", a.creditsText.text);
        Assert.True(a.avatarButton.interactable);
        Assert.False(a.readySprite.gameObject.activeSelf);
        Assert.Equal("neutralRim", a.rim.sprite!.name);
        Assert.Equal("avatar1", a.Icon.sprite!.name);

        a.StartTimer(1);
        // Five frames of 0.1 s use up half of the one-second countdown, so the ring should be
        // about half full; the range leaves room for a frame's rounding.
        host.RunFrames(5);
        Assert.True(a.timerOn);
        Assert.InRange(a.timeRim!.fillAmount, 0.45f, 0.55f);
        host.RunUntil(() => !a.timerOn, 2);
        Assert.Equal(0, a.timeRim.fillAmount);
        // Starting again fills the ring at once, before a frame runs, and stopping empties it just
        // as directly.
        a.StartTimer();
        Assert.Equal(1, a.timeRim.fillAmount);
        a.StopTimer();
        Assert.False(a.timerOn);
        Assert.Equal(0, a.timeRim.fillAmount);
    }

    [Fact]
    public void A_zero_countdown_empties_the_ring_on_the_next_frame_even_on_a_zero_length_frame()
    {
        // With a step of zero, elapsed time and countdown length are both 0, and dividing them
        // would give NaN. The timer must end on that frame all the same.
        using var host = NewHost(0f);
        var a = MakeAvatar();
        host.RunFrames(1);
        a.StartTimer(0);
        host.RunFrames(1);
        Assert.False(a.timerOn);
        Assert.Equal(0, a.timeRim!.fillAmount);
        Assert.False(float.IsNaN(a.timeRim.fillAmount));

        // One length for every card: changing it through one changes the other's speed.
        var b = MakeAvatar();
        host.RunFrames(1);
        a.StartTimer(2);
        b.StartTimer(4);
        // totalTime is static, so the last start wins: the first card asked for 2 but is now
        // measured against 4.
        Assert.Equal(4, AvatarInfo.totalTime);
    }
}
