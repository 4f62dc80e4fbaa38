/*
 * Pins down the text protocol between client and server: the messages the client sends, the names
 * each timed room listens for, and how a received text is sorted into a kind and a value. A parser
 * is made either for a controller or for one room's timer, using the names GameTypes gives for
 * that room. The same text can therefore mean something to one receiver and nothing to another.
 */
using Spinora.Rules;

namespace Spinora.Tests.game;

public sealed class SocketMessageTests
{
    [Fact]
    public void The_client_texts_are_spelled_character_for_character()
    {
        // Whole strings are compared, so the space after the comma and the number without quotes
        // are part of the contract.
        Assert.Equal("{\"event_type\":\"user_socket_id\", \"data\":7}", SocketMessages.Identification(7));
        Assert.Equal("{\"event_type\":\"user_socket_id\", \"data\":42}", SocketMessages.Identification(42));
        Assert.Equal("{\"event_type\":\"user_socket_close\", \"data\":7}", SocketMessages.Closing(7));
        Assert.Equal("{\"event_type\":\"user_socket_id\", \"data\":-3}", SocketMessages.Identification(-3));
    }

    [Theory]
    [InlineData("2", "normal-timer", "normal-timer-outcome")]
    [InlineData("4", "blue-timer", "blue-timer-outcome")]
    [InlineData("5", "green-timer", "green-timer-outcome")]
    [InlineData("6", "vip-timer", "vip-timer-outcome")]
    [InlineData("1", "", "")]
    [InlineData("3", "", "")]
    [InlineData("", "", "")]
    public void Each_timed_room_has_its_two_names(string gameType, string counter, string outcome)
    {
        // Game types 1 and 3, and an empty type, have no timer and give empty names, not null.
        Assert.Equal(counter, GameTypes.CounterName(gameType));
        Assert.Equal(outcome, GameTypes.OutcomeName(gameType));
    }

    // receiver: "c" the lobby or a manual room's controller, "2"/"4" the timer of that room.
    [Theory]
    [InlineData("c", "balance,250", SocketMessageKind.Balance, "250")]
    [InlineData("c", "balance,12.5", SocketMessageKind.Balance, "12.5")]
    [InlineData("c", "balance, 250", SocketMessageKind.Balance, " 250")]
    [InlineData("c", "balance", SocketMessageKind.None, "")]
    [InlineData("c", "Balance,250", SocketMessageKind.None, "")]
    [InlineData("c", "kicked", SocketMessageKind.Kicked, "")]
    [InlineData("c", "kicked,x", SocketMessageKind.Kicked, "")]
    [InlineData("c", "balance-winning-number,1520:20", SocketMessageKind.None, "")]
    [InlineData("c", "normal-timer,40", SocketMessageKind.None, "")]
    [InlineData("c", ",5", SocketMessageKind.None, "")]
    [InlineData("c", "", SocketMessageKind.None, "")]
    [InlineData("2", "balance,250", SocketMessageKind.Balance, "250")]
    [InlineData("2", "balance-winning-number,1520:20", SocketMessageKind.BalanceWinningNumber, "1520:20")]
    [InlineData("2", "balance-winning-number", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer-outcome,17", SocketMessageKind.Outcome, "17")]
    [InlineData("2", "normal-timer-outcome,abc", SocketMessageKind.Outcome, "abc")]
    [InlineData("2", "normal-timer-outcome", SocketMessageKind.None, "")]
    [InlineData("2", "kicked,x", SocketMessageKind.Kicked, "")]
    [InlineData("2", "normal-timer,40", SocketMessageKind.Counter, "40")]
    [InlineData("2", "normal-timer,-1", SocketMessageKind.Counter, "-1")]
    [InlineData("2", "normal-timer,+7", SocketMessageKind.Counter, "+7")]
    [InlineData("2", "normal-timer,x", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer,25 ", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer, 25", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer,2147483648", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer,2147483647", SocketMessageKind.Counter, "2147483647")]
    [InlineData("2", "normal-timer,2.5", SocketMessageKind.None, "")]
    [InlineData("2", "normal-timer", SocketMessageKind.None, "")]
    [InlineData("2", "blue-timer,40", SocketMessageKind.None, "")]
    [InlineData("2", "blue-timer-outcome,17", SocketMessageKind.None, "")]
    [InlineData("4", "blue-timer,40", SocketMessageKind.Counter, "40")]
    [InlineData("4", "normal-timer,40", SocketMessageKind.None, "")]
    [InlineData("4", "normal-timer-outcome,3", SocketMessageKind.None, "")]
    [InlineData("4", "blue-timer-outcome,3,x", SocketMessageKind.Outcome, "3")]
    public void Each_receiver_knows_its_own_names(string receiver, string text, SocketMessageKind kind, string value)
    {
        // Names have to match whole and in case: "balance-winning-number" is not taken for
        // "balance", and "Balance" is unknown. The room 2 timer likewise ignores the blue names of
        // room 4.
        var parser = receiver == "c"
            ? SocketMessages.ForController()
            : SocketMessages.ForTimer(GameTypes.CounterName(receiver), GameTypes.OutcomeName(receiver));
        var m = parser.Parse(text);
        // A name without its needed value gives None, but "kicked" needs none and drops whatever
        // follows. The value ends at the next comma, so "blue-timer-outcome,3,x" gives "3", and
        // its blanks are kept, as in " 250".
        Assert.Equal(kind, m.kind);
        Assert.Equal(value, m.value);
        // The value keeps the text as sent while counter holds the number: "+7" stays "+7" and
        // counts as 7. A counter must fit an int, so 2147483647 passes and 2147483648 gives None,
        // as do blanks and decimals.
        if (kind == SocketMessageKind.Counter) Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), m.counter);
    }
}
