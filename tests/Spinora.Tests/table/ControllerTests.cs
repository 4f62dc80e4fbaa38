/*
 * Opens rooms of several game types and checks what the controller does at start-up, on each
 * control and on socket messages. State is read from three places: the controller's own flags and
 * labels, the stored preferences, and static switches such as BetSpace.BetsEnabled, which start-up
 * has to reset. The socket tests run a local server and mix two clocks: RunFor advances engine
 * time, while WaitReal waits for real network traffic. Scene 0 is the login, so reaching it is how
 * a kick or a lost connection shows.
 */
using Spinora.Engine;
using Spinora.Tests.game;

namespace Spinora.Tests.table;

/// <summary>The room controller: start-up, labels, the controls through the betting and spinning states, its socket.</summary>
[Collection("Engine")]
public sealed class ControllerTests
{
    [Fact]
    public void StartUpResetsWhatAnEarlierVisitLeft()
    {
        // These values are written before the room opens, so start-up finds leftovers to wipe. The
        // name is the exception: it is kept and shown.
        using var room = Room.Open(beforeOpen: () =>
        {
            Prefs.SetString(PrefKeys.winAmount, "35");
            Prefs.SetString(PrefKeys.winAmountTemporary, "35");
            Prefs.SetString(PrefKeys.bets, "17:10,");
            Prefs.SetFloat(PrefKeys.betData(17), 10);
            Prefs.SetFloat(PrefKeys.betDataSidebets(36), 3);
            Prefs.SetInt(PrefKeys.outcome, 17);
            Prefs.SetString(PrefKeys.balanceBack, "9000");
            Prefs.SetString(PrefKeys.name, "<b>Ann</b>");
            SceneRoulette.GameStarted = true;
        });
        Assert.Equal("0", Prefs.GetString(PrefKeys.winAmount));
        Assert.Equal("0", Prefs.GetString(PrefKeys.winAmountTemporary));
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        for (var n = 0; n <= 36; n++)
        {
            Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(n)));
            Assert.Equal(0, Prefs.GetFloat(PrefKeys.betDataSidebets(n)));
        }
        // No outcome is -1, because 0 is itself a number on the table.
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal("", Prefs.GetString(PrefKeys.balanceBack));
        Assert.False(SceneRoulette.GameStarted);
        Assert.Equal("1", Prefs.GetString(PrefKeys.gameType));
        Assert.Equal("", Prefs.GetString(PrefKeys.timerTypeSocket));
        Assert.Equal(20, Application.targetFrameRate);

        var c = room.Controller;
        Assert.Equal("Balance:10000.00", c.textBalance!.text);
        Assert.Equal("Bet: 0.00", c.textBet!.text);
        Assert.Equal("Won:0", c.totalWinTxt!.text);
        Assert.Equal("<b>Ann</b>", c.Username!.text);
        // With rich text off, the tags in the name appear as plain characters instead of styling
        // the label.
        Assert.False(c.Username.richText);
        Assert.False(c.NeighboursBoard!.activeSelf);
        Assert.True(BetSpace.BetsEnabled);
        Assert.True(ChipManager.ChipsEnabled);
        Assert.Equal(RoomState.BettingOpen, c.state);
    }

    [Theory]
    [InlineData("2", "normal-timer-outcome")]
    [InlineData("4", "blue-timer-outcome")]
    [InlineData("5", "green-timer-outcome")]
    [InlineData("6", "vip-timer-outcome")]
    public void ATimedRoomNamesItsOutcomeMessageAndOpensNoSocket(string gameType, string outcome)
    {
        using var room = Room.Open(gameType: gameType);
        Assert.Equal(outcome, Prefs.GetString(PrefKeys.timerTypeSocket));
        Assert.Null(room.Controller.Connection);
        Assert.Null(room.Controller.rollButton);
        Assert.NotNull(room.Controller.confirmButton);
        // Without a connection there is nothing for a keep-alive to find dead. Twelve seconds
        // cover two of its five-second periods, and the room must still be there.
        room.Host.RunFor(12);
        Assert.True(room.SceneIs(Room.Index));
    }

    [Fact]
    public void AStartBalanceThatDoesNotParseLeavesTheHolderAlone()
    {
        using var room = Room.Open(beforeOpen: () =>
        {
            // The holder gets 42 and the stored text is emptied. Start-up cannot parse an empty
            // string, so 42 has to survive instead of turning into 0.
            BalanceManager.SetBalance(42);
            Prefs.SetString(PrefKeys.balance, "");
        });
        Assert.Equal(42, BalanceManager.Balance);
    }

    /// <summary>
    /// Each entry names a case of the switch below; "ChangeUI" reaches it through the default
    /// branch.
    /// </summary>
    public static TheoryData<string> EraseEnders => new() { "clear", "rebet", "double", "history", "roll", "chip", "ChangeUI" };

    [Theory]
    [MemberData(nameof(EraseEnders))]
    public void EraseModeEndsWithItsHandlersAndAChip(string ender)
    {
        using var room = Room.Open();
        var c = room.Controller;
        c.OnButtonAndroidErase();
        // The neighbours control is the one handler pressed here that must leave erase mode on,
        // which the flag check after it proves.
        c.OnButtonNeighbours();
        Assert.Equal(1, c.androidClearFlag);
        switch (ender)
        {
            case "clear": c.OnButtonClear(); break;
            case "rebet": c.OnButtonRebet(); break;
            case "double": c.OnButtonDoubleBet(); break;
            case "history": c.OnButtonHistory(); break;
            case "roll": c.OnButtonRoll(); break;
            case "chip": room.Select(10); break;
            default: c.ChangeUI(); break;
        }
        Assert.Equal(0, c.androidClearFlag);
    }

    [Fact]
    public void EraseNeedsItsControlOnAndConfirmEndsIt()
    {
        using var room = Room.Open(gameType: "2");
        var c = room.Controller;
        // The handler checks the control's interactable state itself, so a direct call while it is
        // off leaves the flag at 0.
        c.androidEraseButton!.interactable = false;
        c.OnButtonAndroidErase();
        Assert.Equal(0, c.androidClearFlag);
        c.androidEraseButton.interactable = true;
        c.OnButtonAndroidErase();
        // Confirm with nothing on the table does nothing at all.
        c.OnConfirmButton();
        Assert.Equal(1, c.androidClearFlag);
        Assert.True(BetSpace.BetsEnabled);
        // Only with a stake on the table does confirm go through. It then ends erase mode, refuses
        // further bets and moves the state to BetsConfirmed.
        room.Lay("17", 10);
        c.OnConfirmButton();
        Assert.Equal(0, c.androidClearFlag);
        Assert.False(BetSpace.BetsEnabled);
        Assert.False(c.confirmButton!.interactable);
        Assert.False(c.homeButton!.interactable);
        Assert.False(c.rebetButton!.gameObject.activeSelf);
        Assert.Equal(RoomState.BetsConfirmed, c.state);
    }

    [Fact]
    public void ChangeUIHidesTheHistoryButKeepsItsFlag()
    {
        using var room = Room.Open();
        var c = room.Controller;
        c.OnButtonHistory();
        Assert.True(c.historyObj!.activeSelf);
        // ChangeUI hides the panel but leaves historyFlag at 1. The next press therefore counts as
        // the closing one: it sets the flag to 0 with the panel still hidden, and only the press
        // after that shows it again.
        c.ChangeUI();
        Assert.False(c.historyObj.activeSelf);
        Assert.Equal(1, c.historyFlag);
        c.OnButtonHistory();
        Assert.False(c.historyObj.activeSelf);
        Assert.Equal(0, c.historyFlag);
        c.OnButtonHistory();
        Assert.True(c.historyObj.activeSelf);
        // Every press asks the server.
        Assert.True(room.StepUntilReal(() => room.Lines.Count(l => l.StartsWith(ServerRequest.ReceivedHistory, StringComparison.Ordinal)) == 3));
    }

    [Fact]
    public void TheSpinningStateSwitchesEverythingOff()
    {
        using var room = Room.Open();
        var c = room.Controller;
        room.Lay("17", 10);
        // Hovering gives the tooltip a target first, so the null check after the roll shows that
        // the spin dropped it.
        room.Input.HoverObject(room.Space("17").gameObject);
        room.Flush();
        // The roll moves this amount: winAmount takes 35 and the temporary key goes back to 0.
        Prefs.SetString(PrefKeys.winAmountTemporary, "35");
        c.OnButtonRoll();
        foreach (var b in new[] { c.clearButton, c.undoButton, c.doubleBetButton, c.homeButton, c.historyButton, c.androidEraseButton, c.rollButton })
            Assert.False(b!.interactable, b.name);
        Assert.False(c.rebetButton!.gameObject.activeSelf);
        Assert.False(BetSpace.BetsEnabled);
        Assert.False(ChipManager.ChipsEnabled);
        Assert.Null(ToolTipManager.Target);
        Assert.Equal(RoomState.Spinning, c.state);
        // The win label reads 0 from the spin on; the copied amount shows at the next refresh.
        Assert.Equal("Won:0", c.totalWinTxt!.text);
        Assert.Equal("35", Prefs.GetString(PrefKeys.winAmount));
        Assert.Equal("0", Prefs.GetString(PrefKeys.winAmountTemporary));
        Assert.Equal(0, c.doubleFlag);
    }

    [Fact]
    public void NeighboursTogglesItsBoard()
    {
        using var room = Room.Open();
        var c = room.Controller;
        c.OnButtonNeighbours();
        Assert.True(c.NeighboursBoard!.activeSelf);
        c.OnButtonNeighbours();
        Assert.False(c.NeighboursBoard.activeSelf);
        // With the flag forced to 2 and the board hidden, a press must leave the board hidden
        // instead of opening it.
        c.neighFlag = 2;
        c.OnButtonNeighbours();
        Assert.False(c.NeighboursBoard.activeSelf);
    }

    /// <summary>
    /// Only "balance,250" changes anything. A fraction, a missing field and a non-number each leave
    /// the stored balance and the label at 10000.
    /// </summary>
    [Theory]
    [InlineData("balance,250", "250", "Balance:250.00")]
    [InlineData("balance,12.5", "10000", "Balance:10000.00")]
    [InlineData("balance", "10000", "Balance:10000.00")]
    [InlineData("balance,x", "10000", "Balance:10000.00")]
    public void ABalanceMessageTakesWholeNumbersOnly(string message, string stored, string label)
    {
        using var room = Room.Open();
        room.Controller.OnSocketMessage(message);
        // One frame passes between the message and the reads, so the label has had a refresh.
        room.Host.Step();
        Assert.Equal(stored, Prefs.GetString(PrefKeys.balance));
        Assert.Equal(label, room.Controller.textBalance!.text);
    }

    [Fact]
    public void AKickReturnsToTheLogin()
    {
        using var room = Room.Open();
        room.Controller.OnSocketMessage("kicked,by the server");
        // The return to the login is checked after two frames, not straight after the message.
        room.Host.Step();
        room.Host.Step();
        Assert.True(room.SceneIs(0));
    }

    [Fact]
    public async Task TheIdGoesOutOnOpenAndThenEveryFiveSeconds()
    {
        await using var server = await SilentSocketServer.StartAsync();
        using var room = Room.Open(socketUrl: server.Url);
        var id = SocketMessages.Identification((int)room.Id);
        // Counts exact matches of this room's identification message, so other traffic does not
        // disturb the count.
        int Sent() => server.Received.Count(m => m == id);
        Assert.True(room.WaitReal(() => Sent() == 1));
        // Engine time stands at 4.9 s here, just short of the period, so no second message may
        // come. The real wait of 0.3 s adds no engine time; the next 0.2 s brings it to 5.1 s and
        // the message goes out.
        room.Host.RunFor(4.9);
        Assert.False(room.WaitReal(() => Sent() == 2, 0.3));
        room.Host.RunFor(0.2);
        Assert.True(room.WaitReal(() => Sent() == 2));
        // Engine time reaches 10.1 s, past the second period, which gives the third message.
        room.Host.RunFor(5);
        Assert.True(room.WaitReal(() => Sent() == 3));
        Assert.True(room.SceneIs(Room.Index));
    }

    [Fact]
    public async Task ADroppedConnectionReturnsToTheLogin()
    {
        await using var server = await SilentSocketServer.StartAsync();
        using var room = Room.Open(socketUrl: server.Url);
        Assert.True(room.WaitReal(() => server.Received.Contains(SocketMessages.Identification((int)room.Id))));
        server.Drop();
        // Frames have to run during this wait, because the close arrives from the network but the
        // scene changes in the engine loop.
        Assert.True(room.StepUntilReal(() => room.SceneIs(0)));
    }

    [Fact]
    public async Task TheConnectionOfARoomThatWasLeftIsClosedAndItsCloseIgnored()
    {
        await using var server = await SilentSocketServer.StartAsync();
        using var room = Room.Open(socketUrl: server.Url);
        // Leaving for a scene other than the login makes the two outcomes distinct: if the old
        // room's close event were still handled, scene 0 would load over scene 9.
        SceneManager.LoadScene(9);
        room.Host.Step();
        Assert.True(room.WaitReal(() => Volatile.Read(ref server.Closed) == 1), "the room's socket closed with the room");
        // Ten more frames give a late close event time to act before the scene is checked.
        room.Host.RunFrames(10);
        Assert.True(room.SceneIs(9));
    }

    [Fact]
    public async Task ADeadConnectionFoundByTheKeepAliveIsTheOfflineReturn()
    {
        await using var server = await SilentSocketServer.StartAsync();
        using var room = Room.Open(socketUrl: server.Url);
        // The close event lost (a room whose close came and went): only the keep-alive's check can tell.
        room.Controller.DetachSocketEventsForTest();
        server.Drop();
        // The pattern holds for a null connection as well as for one that is no longer alive.
        Assert.True(room.WaitReal(() => room.Controller.Connection is not { IsAlive: true }));
        // Cleared first, so the 1 read at the end can only come from this return.
        Prefs.SetInt(PrefKeys.DisplayOffline, 0);
        // Runs past the five-second period, so the keep-alive's check takes place at least once.
        room.Host.RunFor(5.2);
        Assert.True(room.SceneIs(0));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.Contains("web socket disconnected", room.Lines);
    }
}
