/*
 * Checks that a past game can be opened from a history row and shows its stakes, number and money.
 * The parsing of the stored bets text is tested alone; the other tests play rounds on the test
 * server, open a history list, click a row and wait for the reply. A click opens the recall at
 * once, but its content is null until the server has answered, so each test waits for it before
 * reading the labels.
 */
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;
using Spinora.Tests.account;
using Spinora.Tests.session;
using Spinora.Tests.table;

namespace Spinora.Tests.recall;

/// <summary>
/// Needs no engine or server, since Stakes is a plain function of the text.
/// </summary>
public sealed class StakeRecordTests
{
    /// <summary>
    /// Entries for the same space are added up: 17:10 and 17:5 give 15. An entry is dropped without
    /// failing the rest when it has no colon, no amount, no space or a negative amount, so the
    /// third text keeps only 1-2.
    /// </summary>
    [Theory]
    [InlineData("17:10,", "17=10")]
    [InlineData("17:10,red:500,17:5,", "17=15|red=500")]
    [InlineData("1-2:5,bad,x:,:4,9:-1,", "1-2=5")]
    [InlineData("", "")]
    public void The_stored_record_reads_as_one_stake_per_space(string bets, string expected) =>
        Assert.Equal(expected, string.Join('|', GameRecall.Stakes(bets).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
}

/// <summary>A history row opens its round, in a room and in the lobby's account history, against the test server.</summary>
[Collection("Engine")]
public sealed class GameRecallTests
{
    [Fact]
    public async Task A_row_of_the_rooms_history_opens_its_round_with_the_bets_on_the_small_layout()
    {
        using var r = Room.Open("1", signIn: true);
        // The round is played on the server before the history is opened, so that its row is there
        // to be fetched. The draw is not fixed; the number returned is compared with the facts
        // later.
        var drawn = await Plays.StraightAsync(r.Id, "1", 17, 1500);
        r.Click(r.Rig.room.historyButton!.gameObject);
        var rows = r.Rig.room.btnHistoryContent!;
        // The rows come from the server in real time, so the test steps until one arrives and does
        // not count frames.
        Assert.True(r.StepUntilReal(() => rows.childCount == 1), "the history row came");
        var row = rows.GetChild(0);
        // The row's first child is the label with the game's number, which ties the row to the
        // game shown later.
        var game = long.Parse(row.GetChild(0).gameObject.GetComponent<Label>()!.text, CultureInfo.InvariantCulture);

        r.Click(row.gameObject);
        var recall = r.Rig.panels.recall;
        Assert.True(recall.IsOpen);
        Assert.True(r.StepUntilReal(() => recall.shown != null), "the game came");
        Assert.Equal(game, recall.shown!.game);
        Assert.Equal("1,500", recall.stakes["17"].text);
        // A space without a stake has a label too, and it must be empty, not "0".
        Assert.Equal("", recall.stakes["18"].text);
        Assert.Contains("Number " + Numbers.ToText(drawn), recall.facts!.text);
        Assert.Contains("Total bet 1,500.00", recall.facts.text);
        Assert.Contains("Balance after " + Amounts.Money(await TestServer.BalanceAsync(r.Id)), recall.facts.text);
        Assert.StartsWith("Game " + game.ToString(CultureInfo.InvariantCulture) + "   Roulette", recall.heading!.text);

        // A split of thousands: its chip between the numbers is as wide as its stake.
        recall.Fill(new GameDetailReply { game = game, room = "1", bets = "16-17:2500,", totalBet = 2500, win = 45_000, balanceAfter = 1_234_567 });
        var split = recall.stakes["16-17"];
        Assert.Equal("2,500", split.text);
        // The text's preferred width is measured against its parent, the chip, so "2,500" may not
        // stick out at the sides.
        Assert.True(split.preferredSize.X <= split.transform.parent!.gameObject.GetComponent<RectTransform>()!.rect.width);
        Assert.Contains("Total bet 2,500.00   Win 45,000.00   Balance after 1,234,567.00", recall.facts.text);
    }

    [Fact]
    public async Task A_row_of_the_account_history_opens_its_round()
    {
        using var a = new AccountRig();
        var login = TestServer.NewLogin("recall");
        var id = await TestServer.AddPlayerAsync(login, "pw-recall", 10_000);
        Assert.Null(SceneSignIn.Run(a.Host, login, "pw-recall"));
        // Played in this order so that the American round is the older one and lands in the second
        // row, the list being newest first.
        await Plays.StraightAsync(id, "3", 0, 40);
        await Plays.StraightAsync(id, "1", 5, 10);
        a.Open(1);
        a.Click("History");
        var list = a.Find<HistoryList>("Lobby");
        Assert.True(a.RunUntil(() => list.gameIds.Count == 2), "the account history came");
        var recall = GameObject.Find("PlayerPanels")!.GetComponent<GameRecall>()!;

        // The second row is the older game, in the American room.
        var second = list.content!.transform.GetChild(1).gameObject;
        a.Click(second);
        Assert.True(a.RunUntil(() => recall.shown != null), "the game came");
        // The list keeps its game ids in the order of its rows, so index 1 belongs to the second
        // child clicked above.
        Assert.Equal(list.gameIds[1], recall.shown!.game.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("3", recall.shown.room);
        Assert.Equal("40", recall.stakes["0"].text);
        // Only an American layout has a space for the double zero, so the recall took its layout
        // from the game's room.
        Assert.True(recall.stakes.ContainsKey("00"));
    }
}
