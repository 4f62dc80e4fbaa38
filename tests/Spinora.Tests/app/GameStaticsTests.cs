using Spinora.Engine;

namespace Spinora.Tests.app;

/// <summary>The test run registers the game's resets as the program does: a new host starts from the start values.</summary>
[Collection("Engine")]
public sealed class GameStaticsTests
{
    [Fact]
    public void A_new_host_puts_every_group_of_class_wide_values_back()
    {
        using (Host.CreateHeadless())
        {
            BetSpace.numLenght = 5;          // the table
            BalanceManager.SetBalance(77);
            AvatarInfo.totalTime = 9;        // the account screens
            Autoplay.CommandLineRounds = 3;  // the game's end and autoplay
            Autoplay.ExitCode = 1;
        }
        using var host = Host.CreateHeadless();
        Assert.Equal(BetSpace.DefaultNumLenght, BetSpace.numLenght);
        Assert.Equal(0, BalanceManager.Balance);
        Assert.Equal(0, AvatarInfo.totalTime);
        Assert.Equal(0, Autoplay.CommandLineRounds);
        Assert.Null(Autoplay.ExitCode);
    }
}
