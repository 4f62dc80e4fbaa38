/*
 * Checks the two ways a raised win marker goes down again. Both cases set a result of 17 with the
 * countdown at 3 and see the marker survive one frame; then one lets the countdown reach 0, and
 * the other moves the pointer onto the space and off it.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>The winning number's marker goes when the red countdown ends, or when the pointer leaves its space.</summary>
[Collection("Engine")]
public class WinMarkerTests
{
    [Theory]
    [InlineData("countdown")]
    [InlineData("pointer exit")]
    public void The_marker_of_the_winning_number_hides(string how)
    {
        using var room = Room.Open();
        var space = room.Space("17");
        var marker = space.WinBetFlag!;
        var globe = space.glTimerRed!;
        globe.glTimerValue = 3;
        ResultManager.SetResult(17);
        Assert.True(marker.activeSelf);
        room.Host.Step();
        Assert.True(marker.activeSelf);

        if (how == "countdown")
        {
            Assert.True(room.Host.RunUntil(() => globe.glTimerValue == 0, 5));
            // One more frame after the countdown reads 0, before the marker is checked.
            room.Host.Step();
        }
        else
        {
            BetSpace.EnableBets(true);
            // The pointer has to enter the space first, or moving to 20 would not count as leaving
            // 17.
            room.Input.HoverObject(space.gameObject);
            room.Flush();
            Assert.True(marker.activeSelf);
            room.Input.HoverObject(room.Space("20").gameObject);
            room.Flush();
            Assert.True(globe.glTimerValue > 0, "the countdown still runs");
        }
        Assert.False(marker.activeSelf);
    }
}
