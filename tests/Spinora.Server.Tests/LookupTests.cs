/*
 * Checks the read-only lookups for features, room numbers and game detail against bets that were
 * really played, the stored rows and the messages sent over sockets. The static helpers send the
 * requests and play the rounds, and the test classes build on them. Manual rooms settle within the
 * bet's own reply, so those tests compare at once. Timed rooms draw later, so their tests follow
 * the socket's messages to bet early in a round and to learn when it is drawn.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Spinora.Server.Games;

namespace Spinora.Server.Tests;

/// <summary>GET requests of the read-only lookups, from the default loopback address or another.</summary>
public static class Lookup
{
    /// <summary>
    /// Returns the status with the body instead of throwing, so refusals can be checked too.
    /// Without a client of its own, the request goes through the shared one.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Body)> GetAsync(int port, string pathAndQuery, HttpClient? http = null)
    {
        using var response = await (http ?? Api.Http).GetAsync($"http://127.0.0.1:{port}{pathAndQuery}");
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For lookups that must succeed: any status but 200 fails the test and shows the body.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(int port, string pathAndQuery)
    {
        var (status, body) = await GetAsync(port, pathAndQuery);
        Assert.True(status == HttpStatusCode.OK, $"{status}: {body}");
        using var doc = JsonDocument.Parse(body);
        // The document is disposed on return and its elements become unusable with it, so the
        // caller gets a detached copy.
        return doc.RootElement.Clone();
    }

    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The manual rounds' outcomes of a player, newest first, as the bets replies gave them.</summary>
    public static async Task<List<int>> PlayManualAsync(ServerFixture fixture, Player player, string room, int rounds)
    {
        var outcomes = new List<int>();
        for (int i = 0; i < rounds; i++)
        {
            var (status, body) = await fixture.Api.BetAsync(player.Id, room, ("red", 10));
            Assert.Equal(HttpStatusCode.OK, status);
            // The drawn number is the first of the reply's fields, which are separated by colons:
            // "17:990:0" gives 17. Inserting at the front turns playing order into newest first,
            // the order the lookups answer in.
            outcomes.Insert(0, int.Parse(body.Split(':')[0], CultureInfo.InvariantCulture));
        }
        return outcomes;
    }

    /// <summary>The ids of the player's settled games, newest first, from the account history.</summary>
    public static async Task<List<long>> GameIdsAsync(ServerFixture fixture, Player player)
    {
        var (_, body) = await fixture.Api.WebAsync("/spinora/apicustom/getHistory.php", ("id", Id(player.Id)));
        using var doc = JsonDocument.Parse(body);
        // The order is taken over from the reply and not sorted here. The ids arrive as JSON
        // strings, so they are read as text and then parsed.
        return doc.RootElement.GetProperty("data").EnumerateArray()
            .Select(e => long.Parse(e.GetProperty("history_id").GetString()!, CultureInfo.InvariantCulture)).ToList();
    }
}

public class LookupTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private int Web => fixture.Server.WebPort;

    [Fact]
    public async Task Features_answer_anyone_with_the_operators_defaults()
    {
        var (status, body) = await Lookup.GetAsync(Web, "/spinora/api/features");
        Assert.Equal(HttpStatusCode.OK, status);
        // The text is compared exactly, so a new, renamed or reordered field has to be changed
        // here and in the test with changed settings.
        Assert.Equal("""{"autoplay":true,"realityCheckMinutes":60,"maxAutoplayRounds":100}""", body);
    }

    [Fact]
    public async Task Numbers_of_a_manual_room_are_the_players_own_newest_first()
    {
        var player = await fixture.NewPlayerAsync();
        var other = await fixture.NewPlayerAsync();
        // The other rounds are there to expose a missing filter: the numbers of both players in
        // room 3 would be 7, and those of this player in both rooms 6, instead of 4.
        var mine = await Lookup.PlayManualAsync(fixture, player, "3", 4);
        await Lookup.PlayManualAsync(fixture, other, "3", 3);
        await Lookup.PlayManualAsync(fixture, player, "1", 2);

        var all = await Lookup.JsonAsync(Web, $"/spinora/api/rooms/numbers?id={player.Id}&room=3");
        Assert.Equal("3", all.GetProperty("room").GetString());
        Assert.Equal(mine, all.GetProperty("numbers").EnumerateArray().Select(e => e.GetInt32()));
        var two = await Lookup.JsonAsync(Web, $"/spinora/api/rooms/numbers?id={player.Id}&room=3&count=2");
        Assert.Equal(mine.Take(2), two.GetProperty("numbers").EnumerateArray().Select(e => e.GetInt32()));
        // A room the player never played is empty, not refused.
        var none = await Lookup.JsonAsync(Web, $"/spinora/api/rooms/numbers?id={other.Id}&room=1&count=500");
        Assert.Empty(none.GetProperty("numbers").EnumerateArray());
    }

    [Fact]
    public async Task Detail_of_a_manual_game_is_as_stored_and_as_the_bets_reply_said()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var before = DateTime.UtcNow;
        var (_, reply) = await fixture.Api.BetAsync(player.Id, "1", ("17", 10), ("red", 20));
        // The reply of a manual bet is number, balance, win in that order, which is why the checks
        // below use fields 0, 2 and 1.
        var fields = reply.Split(':').Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        // Single also checks that the one bet with two parts, on 17 and on red, made one game and
        // not two.
        long game = (await Lookup.GameIdsAsync(fixture, player)).Single();

        var detail = await Lookup.JsonAsync(Web, $"/spinora/api/games/detail?id={player.Id}&game={game}");
        // Reads the row itself, so the time and bets in the reply can be held to the exact stored
        // text.
        var stored = fixture.Read(db => db.Query("SELECT bets, created_at FROM games WHERE id = $1", r => (r.GetString(0), r.GetString(1)), game).Single());
        Assert.Equal(game, detail.GetProperty("game").GetInt64());
        Assert.Equal("1", detail.GetProperty("room").GetString());
        Assert.Equal(stored.Item2, detail.GetProperty("time").GetString());
        // RoundtripKind keeps the UTC mark of the text. A plain parse would convert to local time
        // and the check of the kind would fail.
        var time = DateTime.Parse(detail.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(stored.Item1, detail.GetProperty("bets").GetString());
        // Sorted, because the order in which the bets are stored does not matter here. Dropping
        // empty entries allows for the comma after the last bet.
        Assert.Equal(["17:10", "red:20"], detail.GetProperty("bets").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries).Order());
        Assert.Equal(30, detail.GetProperty("totalBet").GetInt64());
        Assert.Equal(fields[0], detail.GetProperty("number").GetInt64());
        Assert.Equal(fields[2], detail.GetProperty("win").GetInt64());
        Assert.Equal(fields[1], detail.GetProperty("balanceAfter").GetInt64());
        // The field is left out of an ordinary game and not sent as false; the refund test shows
        // it as true.
        Assert.False(detail.TryGetProperty("voided", out _));
    }

    private const string Elsewhere = "127.0.0.2";

    // Each row spoils one part of a good request; {id}, {game} and {other} stand for the player, their game and
    // another player's game. "elsewhere" sends it from another loopback address, "game port" to the other port.
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "/spinora/api/rooms/numbers?id={id}", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=7", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=0", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=501", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=-5", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=ten", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?id={id}&room=1&count=5&count=6", "", HttpStatusCode.BadRequest },
        { "/spinora/api/rooms/numbers?room=1", "", HttpStatusCode.NotFound },
        { "/spinora/api/rooms/numbers?id=999999&room=1", "", HttpStatusCode.NotFound },
        { "/spinora/api/rooms/numbers?id=abc&room=1", "", HttpStatusCode.NotFound },
        { "/spinora/api/rooms/numbers?id={id}&room=1", "elsewhere", HttpStatusCode.Forbidden },
        { "/spinora/api/rooms/numbers?id={id}&room=1", "game port", HttpStatusCode.NotFound },
        { "/spinora/api/games/detail?id={id}", "", HttpStatusCode.BadRequest },
        { "/spinora/api/games/detail?id={id}&game=x", "", HttpStatusCode.BadRequest },
        { "/spinora/api/games/detail?id={id}&game=0", "", HttpStatusCode.BadRequest },
        { "/spinora/api/games/detail?id={id}&game={other}", "", HttpStatusCode.NotFound },
        { "/spinora/api/games/detail?id={id}&game=99999999", "", HttpStatusCode.NotFound },
        { "/spinora/api/games/detail?game={game}", "", HttpStatusCode.NotFound },
        { "/spinora/api/games/detail?id={id}&game={game}", "elsewhere", HttpStatusCode.Forbidden },
        { "/spinora/api/games/detail?id={id}&game={game}", "game port", HttpStatusCode.NotFound },
        { "/spinora/api/features", "game port", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_lookups_are_refused_and_change_nothing(string path, string how, HttpStatusCode expected)
    {
        // Both players get one real game, so the row asking for another player's game fails over
        // its owner and not because the game is missing. The balance is read after these rounds,
        // so only the lookup could change it.
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var other = await fixture.NewPlayerAsync(balance: 1000);
        await Lookup.PlayManualAsync(fixture, player, "1", 1);
        await Lookup.PlayManualAsync(fixture, other, "1", 1);
        long game = (await Lookup.GameIdsAsync(fixture, player)).Single();
        long othersGame = (await Lookup.GameIdsAsync(fixture, other)).Single();
        long balance = fixture.Balance(player.Id);
        // Rows without a placeholder pass through unchanged, such as those with a fixed unknown
        // id.
        string url = path.Replace("{id}", Lookup.Id(player.Id)).Replace("{game}", Lookup.Id(game)).Replace("{other}", Lookup.Id(othersGame));

        using var elsewhere = Api.FromAddress(Elsewhere);
        var (status, body) = await Lookup.GetAsync(how == "game port" ? fixture.Server.GamePort : Web, url, how == "elsewhere" ? elsewhere : null);
        Assert.Equal(expected, status);
        // Refusals are plain text, so a brace would mean that JSON, perhaps with game data, had
        // slipped into the reply.
        Assert.DoesNotContain("{", body);
        Assert.Equal(balance, fixture.Balance(player.Id));
        // The player's own sign-in still answers at home.
        Assert.Equal(HttpStatusCode.OK, (await Lookup.GetAsync(Web, $"/spinora/api/games/detail?id={player.Id}&game={game}")).Status);
    }

    [Fact]
    public async Task Lookups_take_no_post()
    {
        // The fields are the same as in a good GET, so the method is the only thing left to
        // refuse.
        var player = await fixture.NewPlayerAsync();
        var (status, _) = await fixture.Api.WebAsync("/spinora/api/rooms/numbers", ("id", Lookup.Id(player.Id)), ("room", "1"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, status);
    }
}

/// <summary>An operator who turns autoplay off and the reality check with it.</summary>
public sealed class NoAutoplayFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        // All three values differ from the defaults of true, 60 and 100, so a reply built from
        // fixed values would show.
        options.AutoplayAllowed = false;
        options.RealityCheckMinutes = 0;
        options.MaxAutoplayRounds = 7;
    }
}

public class FeatureSwitchTests(NoAutoplayFixture fixture) : IClassFixture<NoAutoplayFixture>
{
    [Fact]
    public async Task Features_follow_the_settings()
    {
        var (status, body) = await Lookup.GetAsync(fixture.Server.WebPort, "/spinora/api/features");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"autoplay":false,"realityCheckMinutes":0,"maxAutoplayRounds":7}""", body);
    }

    [Theory]
    [InlineData(-1, 100, "RealityCheckMinutes")]
    [InlineData(1441, 100, "RealityCheckMinutes")]
    [InlineData(60, 0, "MaxAutoplayRounds")]
    [InlineData(60, 10_001, "MaxAutoplayRounds")]
    public void Settings_out_of_range_do_not_start(int minutes, int rounds, string named)
    {
        // No server is started from these options. Each row puts one setting just outside its
        // range and leaves the other valid, and the text from Validate must name the one at fault.
        var options = ServerFixture.TestOptions("unused");
        options.RealityCheckMinutes = minutes;
        options.MaxAutoplayRounds = rounds;
        Assert.Contains(named, options.Validate());
    }
}

/// <summary>A cycle slow enough that a bet laid early in it is read back well before its draw: 30 down, 0.5 s steps.</summary>
public sealed class SlowCycleFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        // Counting 30 down in steps of half a second takes 15 seconds, which leaves time for a
        // bet, a lookup and even a refund before the draw.
        options.CycleStart = 30;
        options.StepSeconds = 0.5;
        options.OutcomeMark = 20;
    }
}

public class TimedLookupTests(SlowCycleFixture fixture) : IClassFixture<SlowCycleFixture>
{
    private int Web => fixture.Server.WebPort;

    /// <summary>
    /// Takes the field after the first comma: "normal-timer,28" gives 28.
    /// </summary>
    private static int Counter(string message) => int.Parse(message.Split(',')[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits until the countdown shows 27 or more, then bets 10 on 7 in room 2 and returns the
    /// game's id. The callers need the rest of the countdown for what they do before the draw. A
    /// bet that is not accepted waits for another early moment, five times at most.
    /// </summary>
    private async Task<long> BetEarlyAsync(Player player, TestSocket socket)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The comma in the prefix matters: without it, "normal-timer-outcome" messages would
            // match too and their field would be read as a counter.
            Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("normal-timer,", StringComparison.Ordinal) && Counter(m) >= 27, 30));
            var (status, body) = await fixture.Api.BetAsync(player.Id, "2", ("7", 10));
            // A timed room answers with the id of the game alone, since there is no number,
            // balance or win to report yet.
            if (status == HttpStatusCode.OK) return long.Parse(body, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("no bet joined a round");
    }

    [Fact]
    public async Task A_timed_game_has_no_number_win_or_balance_until_drawn()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        long game = await BetEarlyAsync(player, socket);
        string url = $"/spinora/api/games/detail?id={player.Id}&game={game}";

        var open = await Lookup.JsonAsync(Web, url);
        Assert.Equal("2", open.GetProperty("room").GetString());
        Assert.Equal(10, open.GetProperty("totalBet").GetInt64());
        Assert.Equal("7:10,", open.GetProperty("bets").GetString());
        // The keys must be present with a null value. GetProperty throws on a missing key, so
        // leaving them out would fail as well.
        foreach (var key in new[] { "number", "win", "balanceAfter" }) Assert.Equal(JsonValueKind.Null, open.GetProperty(key).ValueKind);

        // This message carries balance and win separated by a colon:
        // "balance-winning-number,990:0" means a balance of 990 and no win. The lookup right after
        // it must already show the same values, so the result has to be stored by the time it is
        // announced.
        var outcome = await socket.WaitForAsync(m => m.StartsWith("balance-winning-number,", StringComparison.Ordinal), 30);
        Assert.NotNull(outcome);
        var drawn = await Lookup.JsonAsync(Web, url);
        var announced = outcome!.Split(',')[1].Split(':');
        Assert.Equal(long.Parse(announced[0], CultureInfo.InvariantCulture), drawn.GetProperty("balanceAfter").GetInt64());
        Assert.Equal(long.Parse(announced[1], CultureInfo.InvariantCulture), drawn.GetProperty("win").GetInt64());
        // The announcement used here does not carry the number, so only its range can be checked.
        Assert.InRange(drawn.GetProperty("number").GetInt32(), 0, 36);
    }

    [Fact]
    public async Task A_refunded_round_says_voided_with_no_number_and_the_balance_after_the_refund()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        long game = await BetEarlyAsync(player, socket);
        // The bet's reply gives only the game's id, while voiding needs the round, so that is read
        // from the game's row.
        long round = fixture.Read(db => (long)db.Scalar("SELECT round_id FROM games WHERE id = $1", game)!);
        await fixture.Service<GameService>().VoidRoundAsync("2", round);

        var detail = await Lookup.JsonAsync(Web, $"/spinora/api/games/detail?id={player.Id}&game={game}");
        Assert.True(detail.GetProperty("voided").GetBoolean());
        Assert.Equal(JsonValueKind.Null, detail.GetProperty("number").ValueKind);
        // A voided game reports a win of 0, where a game still waiting for its draw reports null.
        Assert.Equal(0, detail.GetProperty("win").GetInt64());
        // The stake of 10 is back: 1000 - 10 + 10 = 1000.
        Assert.Equal(1000, detail.GetProperty("balanceAfter").GetInt64());
    }

    [Fact]
    public async Task Numbers_of_a_timed_room_are_its_draws_for_everyone()
    {
        // This player never bets, so any numbers in the reply must come from the room's draws and
        // not from games of their own.
        var bystander = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, bystander.Id);
        // Two draws, so the order shows.
        for (int i = 0; i < 2; i++) Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("normal-timer-outcome,", StringComparison.Ordinal), 30));

        var reply = await Lookup.JsonAsync(Web, $"/spinora/api/rooms/numbers?id={bystander.Id}&room=2&count=500");
        var numbers = reply.GetProperty("numbers").EnumerateArray().Select(e => e.GetInt32()).ToList();
        var stored = fixture.Read(db => db.Query("SELECT outcome FROM draws WHERE game_type = '2' ORDER BY id DESC", r => r.GetInt32(0)));
        Assert.True(numbers.Count >= 2);
        // The reply may stop at its count while the table goes on, so only as many stored draws as
        // were returned are compared, newest first.
        Assert.Equal(stored.Take(numbers.Count), numbers);
        var (_, strip) = await fixture.Api.WebAsync("/spinora/api/normal-roulette/winning-numbers", ("game_type", "2"));
        // The older endpoint gives at most 15 numbers as comma-separated text, and they must match
        // the front of the new list in value and order.
        Assert.Equal(strip.Split(','), numbers.Take(15).Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }
}
