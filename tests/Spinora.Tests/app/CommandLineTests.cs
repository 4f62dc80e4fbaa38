namespace Spinora.Tests.app;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        var c = CommandLine.Parse(["--headless", "--quit-after", "2.5", "--scene", "3", "--screenshot", "a.png", "--after", "1.5",
            "--fps", "30", "--data-dir", "d", "--server", "game.example", "--game-port", "9000"]);
        Assert.True(c.Headless);
        Assert.Equal(2.5, c.QuitAfter);
        Assert.Equal(3, c.Scene);
        Assert.Equal("a.png", c.ScreenshotPath);
        Assert.Equal(1.5, c.ScreenshotAfter);
        Assert.Equal(30, c.Fps);
        Assert.Equal("d", c.DataDir);
        Assert.Equal("game.example", c.Server);
        Assert.Empty(c.Problems);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "fast")]
    [InlineData("--scene", "-1")]
    [InlineData("--after", "NaN")]
    [InlineData("--quit-after", "-3")]
    public void A_bad_value_is_reported_and_the_default_kept(string option, string value)
    {
        var c = CommandLine.Parse([option, value]);
        Assert.Single(c.Problems);
        Assert.Null(c.Fps);
        Assert.Equal(0, c.Scene);
        Assert.Equal(1, c.ScreenshotAfter);
        Assert.Null(c.QuitAfter);
    }

    [Fact]
    public void A_missing_value_is_reported()
    {
        var c = CommandLine.Parse(["--screenshot"]);
        Assert.Null(c.ScreenshotPath);
        Assert.Single(c.Problems);
    }
}
