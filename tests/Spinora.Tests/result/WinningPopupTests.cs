/*
 * Covers the winning popup in two parts: the plain functions that turn a stored text into a whole
 * amount and an amount into star indexes, and the timed show built on them. Make assembles a popup
 * with ten stars on a headless host whose clock moves 0.05 seconds a frame. The show reads its
 * amount from the winAmount preference, so a test stores that before calling Show and then runs
 * frames until the part it waits for appears.
 */
using Spinora.Engine;

namespace Spinora.Tests.result;

[Collection("Engine")]
public sealed class WinningPopupTests
{
    /// <summary>
    /// Upper bounds are inclusive: 100 still gives one star and 101 gives two. Only zero gives
    /// none, so -20 gets the single star too. The arrays are in lighting order, not sorted.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-20, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(100, new[] { 0 })]
    [InlineData(101, new[] { 1, 2 })]
    [InlineData(500, new[] { 1, 2 })]
    [InlineData(501, new[] { 3, 0, 4 })]
    [InlineData(1000, new[] { 3, 0, 4 })]
    [InlineData(1001, new[] { 5, 1, 2, 6 })]
    [InlineData(2500, new[] { 5, 1, 2, 6 })]
    [InlineData(2501, new[] { 8, 3, 0, 4, 7 })]
    [InlineData(5000, new[] { 8, 3, 0, 4, 7 })]
    [InlineData(5001, new[] { 8, 3, 0, 4, 7, 9 })]
    public void The_amount_picks_the_pattern(long amount, int[] stars) => Assert.Equal(stars, WinningPopup.Pattern(amount));

    /// <summary>
    /// Decimals are cut towards zero, so -35.9 becomes -35 and not -36. Empty text, letters and a
    /// leading space give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("250", 250)]
    [InlineData("-20", -20)]
    [InlineData("35.5", 35)]
    [InlineData("-35.9", -35)]
    [InlineData("100.99", 100)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData(" 250", 0)]
    public void The_stored_text_is_read_as_a_whole_number(string text, long amount) => Assert.Equal(amount, WinningPopup.WholeAmount(text));

    sealed class Popup
    {
        public required Host Host;
        public required WinningPopup P;
        public required GameObject[] Stars;
        public bool Lit(int i) => Stars[i].activeSelf;
        /// <summary>
        /// Indexes come out ascending, so this shows which stars are lit but not the order they lit
        /// in.
        /// </summary>
        public int[] LitStars => Enumerable.Range(0, Stars.Length).Where(Lit).ToArray();
    }

    static Popup Make()
    {
        var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var root = new GameObject("Popup");
        var panel = new GameObject("Panel", root.transform);
        var amt = new GameObject("AmountPanel", panel.transform);
        var label = new GameObject("Amount", amt.transform).AddComponent<Label>();
        var close = new GameObject("Close", panel.transform).AddComponent<Button>();
        // The patterns use indexes up to 9, so ten stars are needed.
        var stars = Enumerable.Range(0, 10).Select(i => new GameObject("Star" + i, panel.transform)).ToArray();
        // The component sits on the root, not on the panel, so hiding the panel leaves the popup's
        // own object active.
        var p = root.AddComponent<WinningPopup>();
        p.stars = stars;
        p.winningPanel = panel;
        p.winningAmtPanel = amt;
        p.winningAmount = label;
        p.closeButton = close;
        close.onClick.AddListener(p.OnClickClose);
        host.Step();
        return new Popup { Host = host, P = p, Stars = stars };
    }

    [Fact]
    public void The_show_opens_lights_the_stars_one_a_second_then_shows_the_amount_and_the_close_button()
    {
        var t = Make();
        using var host = t.Host;
        Assert.Same(t.P, WinningPopup._Instance);
        Assert.False(t.P.winningPanel!.activeSelf);
        Assert.False(t.P.closeButton!.gameObject.activeSelf);

        Prefs.SetString(PrefKeys.winAmount, "5001");
        var start = Time.timeAsDouble;
        t.P.Show();
        // Runs frames until the condition holds and returns the seconds since Show. The clock only
        // moves forward, so the calls must follow the order of the show.
        double At(Func<bool> c) { Assert.True(host.RunUntil(c, 20)); return Time.timeAsDouble - start; }

        // For 5001 the panel opens at 1 second, the six stars light from 2 to 7, the amount comes
        // with the last star at 7 and the close button at 8.
        Assert.Equal(1, At(() => t.P.winningPanel.activeSelf), 1);
        Assert.Equal(2, At(() => t.Lit(8)), 1);
        Assert.Equal([8], t.LitStars);
        Assert.Equal(3, At(() => t.Lit(3)), 1);
        Assert.Equal(7, At(() => t.P.winningAmtPanel!.activeSelf), 1);
        Assert.Equal("5001", t.P.winningAmount!.text);
        Assert.Equal([0, 3, 4, 7, 8, 9], t.LitStars);
        Assert.Equal(8, At(() => t.P.closeButton.gameObject.activeSelf), 1);
        Assert.False(t.P.showing);

        // Close hides only the panel; the next show hides the old stars before the panel opens.
        t.P.OnClickClose();
        Assert.False(t.P.winningPanel.activeSelf);
        Prefs.SetString(PrefKeys.winAmount, "150");
        t.P.Show();
        host.Step();
        Assert.Empty(t.LitStars);
        Assert.False(t.P.winningAmtPanel!.activeSelf);
        Assert.False(t.P.closeButton.gameObject.activeSelf);
        At(() => t.P.closeButton.gameObject.activeSelf);
        Assert.Equal([1, 2], t.LitStars);
        Assert.Equal("150", t.P.winningAmount.text);
    }

    /// <summary>
    /// Each text counts as 0 and lights no star, yet the label shows the stored text unchanged,
    /// "12.75x" included.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("12.75x")]
    public void An_amount_of_no_stars_still_runs_the_whole_show(string stored)
    {
        var t = Make();
        using var host = t.Host;
        Prefs.SetString(PrefKeys.winAmount, stored);
        t.P.Show();
        Assert.True(host.RunUntil(() => t.P.closeButton!.gameObject.activeSelf, 20));
        Assert.Empty(t.LitStars);
        Assert.Equal(stored, t.P.winningAmount!.text);
    }
}
