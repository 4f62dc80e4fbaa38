/*
 * Checks how RichText splits marked-up text into coloured, bold and sized runs, using Show to
 * flatten the runs into one comparable string.
 */
namespace Spinora.Engine.Tests.UI;

public sealed class RichTextTests
{
    static string Show(string text)
    {
        var runs = RichText.Parse(text, Color.white);
        return string.Join("|", runs.Select(r =>
        {
            var name = r.color == Color.white ? "w" : r.color == Color.red ? "r" : r.color == new Color(1, 1, 0) ? "y"
                : r.color == Color.FromBytes(0x12, 0x34, 0x56) ? "hex" : r.color == Color.blue ? "b" : "?";
            return name + (r.bold ? "B" : "") + (r.size is { } s ? "@" + s : "") + ":" + r.text;
        }));
    }

    /// <summary>
    /// A closing tag returns to the enclosing colour, and unknown or unmatched tags stay as text.
    /// The empty case expects no run at all, since one empty run would read "w:".
    /// </summary>
    [Theory]
    [InlineData("plain", "w:plain")]
    [InlineData("a <color=red>b</color> c", "w:a |r:b|w: c")]
    [InlineData("<color=#ff0000>x</color>", "r:x")]
    [InlineData("<color=#yellow>Won:</color> 5", "y:Won:|w: 5")]
    [InlineData("<color=#123456>h</color>", "hex:h")]
    [InlineData("<color=\"red\">q</color>", "r:q")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "r:a|b:b|r:c")]
    [InlineData("<color=red>unclosed", "r:unclosed")]
    [InlineData("stray</color> end", "w:stray</color> end")]
    [InlineData("<color=nosuch>t</color>", "w:<color=nosuch>t</color>")]
    [InlineData("<foo>bar</foo>", "w:<foo>bar</foo>")]
    [InlineData("1 < 2 > 0", "w:1 < 2 > 0")]
    [InlineData("<b>bold</b> <size=30>big</size>", "wB:bold|w: |w@30:big")]
    [InlineData("<COLOR=RED>up</COLOR>", "r:up")]
    [InlineData("", "")]
    public void ParsesColourTagsAndKeepsUnknownOnes(string text, string expected) => Assert.Equal(expected, Show(text));

    [Fact]
    public void StripLeavesTheShownText() =>
        Assert.Equal("Bet: 5 <x>", RichText.Strip("<color=#yellow>Bet:</color> <b>5</b> <x>"));
}
