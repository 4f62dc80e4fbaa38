using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>The room follows the window: at every size and shape no control stands on the felt and the wheel is wholly in view.</summary>
[Collection("Engine")]
public sealed class FitTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 960, 540 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 },   // 16:9
        { 1024, 768 }, { 1600, 1200 }, { 2048, 1536 },                 // 4:3
        { 1280, 800 }, { 1000, 750 },
        { 2560, 1080 }, { 1920, 823 },                                 // 21:9
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryWindowSizeKeepsTheFeltClearAndTheWheelInView(int width, int height)
    {
        foreach (var (gameType, wheel) in new[] { ("1", WheelKind.European), ("2", WheelKind.European), ("3", WheelKind.American) })
        {
            using var room = Room.Open(gameType, wheel);
            room.Input.SetWindowSize(width, height);
            room.Host.RunFrames(2);
            Assert.Equal((width, height), (Screen.width, Screen.height));
            Assert.Empty(FitCheck.Breaches(room.Rig));
            // The felt fills its free space: not shrunk to a corner of it.
            Assert.True(room.Rig.play.fit.freeRect.width > width * 0.6f, "free width " + room.Rig.play.fit.freeRect);
            if (gameType != "1") continue;
            // The spin's close view has the whole wheel in the window too.
            room.Controller.camCtrl!.GoToTarget();
            room.Host.RunFor(1.2);
            Assert.DoesNotContain(RoomFit.WheelPoints(WheelRig.RoomHub).Select(p => room.Rig.camera.WorldToScreenPoint(p)),
                p => p.X < 0 || p.Y < 0 || p.X > width || p.Y > height);
        }
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void ATenDigitBalanceShrinksIntoItsSlotAndBackWhenItIsShortAgain(int width, int height)
    {
        using var room = Room.Open();
        room.Input.SetWindowSize(width, height);
        room.Host.RunFrames(2);
        var figures = new[] { room.Rig.room.textBalance!, room.Rig.room.textBet!, room.Rig.room.totalWinTxt! };
        // The size of a figure that fits its slot: "Won:0" always does.
        var normal = figures[2].fontSize;
        figures[0].text = "Balance:9876543210.00";
        figures[1].text = "Bet: 1234567890.00";
        room.Host.RunFrames(2);
        foreach (var label in figures)
            Assert.True(label.preferredSize.X <= label.rectTransform.sizeDelta.X + 0.5f, $"{label.text}: {label.preferredSize.X} in {label.rectTransform.sizeDelta.X}");
        // Each stays left of the next, so none runs into its neighbour.
        for (var i = 0; i + 1 < figures.Length; i++)
            Assert.True(figures[i].rectTransform.GetCanvasRect().xMin + figures[i].preferredSize.X <= figures[i + 1].rectTransform.GetCanvasRect().xMin + 0.5f);
        Assert.True(figures[0].fontSize < normal);
        figures[0].text = "Balance:100.00";
        room.Host.RunFrames(2);
        Assert.Equal(normal, figures[0].fontSize, 2);
    }

    [Fact]
    public void AResizeDuringTheSpinMovesTheViewTheCameraComesBackTo()
    {
        using var room = Room.Open();
        var camCtrl = room.Controller.camCtrl!;
        var before = camCtrl.originPosition;
        camCtrl.GoToTarget();
        room.Host.RunFor(0.3);
        room.Input.SetWindowSize(1024, 768);
        room.Host.RunFor(1.5);
        Assert.NotEqual(before, camCtrl.originPosition);
        // Still on its way to the wheel, or there: not pulled back by the resize.
        Assert.True(System.Numerics.Vector3.Distance(room.Rig.camera.transform.position, camCtrl.target!.position) < 0.01f);
        camCtrl.GoToOrigin();
        room.Host.RunFor(2);
        Assert.Empty(FitCheck.Breaches(room.Rig));
        // A resize while it glides back: it ends in the new betting view.
        camCtrl.GoToTarget();
        room.Host.RunFor(1.2);
        camCtrl.GoToOrigin();
        room.Host.RunFor(0.8);
        room.Input.SetWindowSize(2560, 1080);
        room.Host.RunFor(2);
        Assert.True(System.Numerics.Vector3.Distance(room.Rig.camera.transform.position, camCtrl.originPosition) < 1e-3f);
        Assert.Empty(FitCheck.Breaches(room.Rig));
    }
}
