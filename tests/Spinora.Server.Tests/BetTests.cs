/*
 * Tests betting through the real HTTP endpoint and checks the money afterwards in the database.
 * Each test creates players with a known balance, sends bets through Api, and compares the reply
 * of outcome, balance and win with the stored figures. Expected wins are recomputed from
 * TableLayout, because the outcome is drawn by the server and cannot be fixed in advance. The
 * tests go from one bet to refused forms, then to parallel bets and thousands of random games,
 * where totals must still agree.
 */
using System.Net;
using Spinora.Rules;

namespace Spinora.Server.Tests;

public class BetTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private Api Api => fixture.Api;

    [Theory]
    [InlineData("1", 37)]
    [InlineData("3", 38)]
    public async Task Manual_room_replies_outcome_balance_and_win(string room, int pockets)
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        // The key "17" is sent twice, and its stakes must add up to 30. The whole bet is 5 + 10 +
        // 25 + 10 = 50.
        var (status, body) = await Api.BetAsync(player.Id, room, ("17", 5), ("red", 10), ("17", 25), ("16-17", 10));
        Assert.Equal(HttpStatusCode.OK, status);
        var fields = body.Split(':');
        Assert.Equal(3, fields.Length);
        int outcome = int.Parse(fields[0]);
        Assert.InRange(outcome, 0, pockets - 1);
        var table = TableLayout.ForGameType(room);
        // For outcome 17 this is 30 * 36 + 0 + 10 * 18 = 1260, as 17 is black, and the balance
        // becomes 1000 - 50 + 1260 = 2210.
        long win = table.Return("17", 30, outcome) + table.Return("red", 10, outcome) + table.Return("16-17", 10, outcome);
        Assert.Equal(win.ToString(), fields[2]);
        Assert.Equal((1000 - 50 + win).ToString(), fields[1]);
        Assert.Equal(1000 - 50 + win, fixture.Balance(player.Id));
    }

    /// <summary>
    /// Builds a per-number summary with one stake and zeros elsewhere. The index is the number
    /// itself, so the 37 slots cover 0 to 36.
    /// </summary>
    private static string With(int number, float value)
    {
        var values = new float[37];
        values[number] = value;
        return BetForm.Summary(values);
    }

    // The form is 10 on "17"; each row spoils one field.
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "bets", "nowhere:10,", "unknown key" },
        { "bets", "17:2.5,", "fractional stake" },
        { "bets", "17:-10,", "negative stake" },
        { "bets", "17:NaN,", "not a number" },
        { "bets", "17:Infinity,", "infinite" },
        { "bets", "", "no bets" },
        { "bets", "17:10,red", "malformed entry" },
        { "bets", "00:10,", "no double zero on the European table" },
        { "total_bet", "11.00", "total off by one" },
        { "total_bet", "10.01", "total off by a cent" },
        { "total_bet", "NaN", "total not a number" },
        { "bets_key_values", With(17, 9.9f), "per-number stake off" },
        { "bets_key_values", With(18, 10), "stake on the wrong number" },
        { "bets_key_values", "17:x", "per-number value not a number" },
        { "bets_key_values", "17:10,17:0", "number sent twice" },
        { "bets_key_values_sidebets", With(5, 1), "side bet where none was laid" },
        { "game_type", "7", "unknown room" },
        { "customer_id", "999999", "unknown player" },
        { "customer_id", "abc", "not an id" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_bets_are_refused_with_a_text_the_client_cannot_misread(string field, string value, string why)
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var form = BetForm.Build(player.Id, "1", ("17", 10));
        // One field is replaced after the valid form is built, so the others still describe 10 on
        // "17" and the refusal can only come from this one. A field name missing from the form
        // gives index -1 and throws.
        form[Array.FindIndex(form, f => f.Item1 == field)] = (field, value);
        var (status, body) = await Api.GameAsync("/roulette/outcome/spin", form);
        Assert.NotEqual(HttpStatusCode.OK, status);
        // An accepted bet is three fields joined by colons, so a refusal must contain no colon,
        // nor be a bare number.
        Assert.DoesNotContain(":", body);
        Assert.False(long.TryParse(body, out _), why);
        Assert.Equal(1000, fixture.Balance(player.Id));
    }

    /// <summary>
    /// Each bet alone fits the balance of 100, but together they make 110, so the sum must be
    /// checked. The later bet of 10 is affordable and fails only because the player went offline.
    /// </summary>
    [Fact]
    public async Task Refused_when_offline_or_above_the_balance()
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        var (status, body) = await Api.BetAsync(player.Id, "1", ("red", 60), ("black", 50));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.DoesNotContain(":", body);
        await Api.WebAsync("/spinora/api/users/status/update", ("id", player.Id.ToString()), ("counter", "0"));
        Assert.Equal(HttpStatusCode.Conflict, (await Api.BetAsync(player.Id, "1", ("red", 10))).Status);
        Assert.Equal(100, fixture.Balance(player.Id));
    }

    /// <summary>
    /// Shares such as 10 / 3 have no exact float value, so the server must allow a small
    /// difference. The allowance stays narrow: the refusal rows still reject a total off by 0.01
    /// and a stake of 9.9 for 10.
    /// </summary>
    [Fact]
    public async Task Client_float_rounding_is_accepted()
    {
        var player = await fixture.NewPlayerAsync(balance: 100_000);
        // 10 on a street three times gives 3.333333 per number three times over; 10 on red 0.5555556 each.
        var (status, body) = await Api.BetAsync(player.Id, "1",
            ("1-2-3", 10), ("1-2-3", 10), ("1-2-3", 10), ("red", 10), ("1-2-3-4-5-6", 5000), ("0-1-2-3", 5000), ("column3", 50000));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, body.Split(':').Length);
    }

    [Fact]
    public async Task Parallel_bets_of_one_account_cannot_overdraw_it()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Api.BetAsync(player.Id, "1", ("7", 100))));
        int accepted = replies.Count(r => r.Status == HttpStatusCode.OK);
        // The balance pays for ten bets even if all lose, so no refusal can come earlier. Wins may
        // pay for more, hence no upper bound.
        Assert.True(accepted >= 10, $"{accepted} accepted");
        // The exact text matters: a bet that failed for another reason, such as a database
        // conflict, must not pass as a refusal.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("bets exceed the balance", r.Body));
        var ledger = fixture.Read(db => db.Query("SELECT balance_after FROM ledger WHERE user_id = $1 ORDER BY id", r => r.GetInt64(0), player.Id));
        // A negative balance at any step would mean that two bets had spent the same money, even
        // if a later win covered it.
        Assert.All(ledger, b => Assert.True(b >= 0));
        long final = fixture.Balance(player.Id);
        Assert.Equal(ledger[^1], final);
        long won = replies.Where(r => r.Status == HttpStatusCode.OK).Sum(r => long.Parse(r.Body.Split(':')[2]));
        Assert.Equal(1000 - 100L * accepted + won, final);
    }

    /// <summary>
    /// The same money is counted in four ways: balances, ledger, stored games and the replies seen
    /// by the client. An error in one of them breaks an equality below.
    /// </summary>
    [Fact]
    public async Task Money_is_conserved_over_thousands_of_random_games()
    {
        var players = new List<Player>();
        for (int i = 0; i < 8; i++) players.Add(await fixture.NewPlayerAsync(balance: 1_000_000));
        var keys = TableLayout.European.Spaces.Keys.ToArray();
        var americanKeys = TableLayout.American.Spaces.Keys.ToArray();
        long wins = 0, stakes = 0;
        await Task.WhenAll(players.Select(async (player, p) =>
        {
            // Seeding with the player's index makes the rooms and bets repeatable; the outcomes
            // still come from the server.
            var random = new Random(p);
            for (int game = 0; game < 375; game++)
            {
                string room = random.Next(2) == 0 ? "1" : "3";
                var pool = room == "3" ? americanKeys : keys;
                // One to five bets of 1 to 199 cost at most 995 per game, or 373,125 over 375
                // games, so a balance of 1,000,000 never runs out and every bet must be accepted.
                var bets = Enumerable.Range(0, random.Next(1, 6)).Select(_ => (pool[random.Next(pool.Length)], (float)random.Next(1, 200))).ToArray();
                var (status, body) = await Api.BetAsync(player.Id, room, bets);
                Assert.Equal(HttpStatusCode.OK, status);
                // Eight players run at once and share these totals, so a plain += could lose an
                // addition.
                Interlocked.Add(ref stakes, (long)bets.Sum(b => b.Item2));
                Interlocked.Add(ref wins, long.Parse(body.Split(':')[2]));
            }
        }));
        var ids = string.Join(',', players.Select(p => p.Id));
        long balances = fixture.Read(db => (long)db.Scalar($"SELECT SUM(balance) FROM users WHERE id IN ({ids})")!);
        long ledger = fixture.Read(db => (long)db.Scalar($"SELECT SUM(delta) FROM ledger WHERE user_id IN ({ids})")!);
        long houseResult = fixture.Read(db => (long)db.Scalar($"SELECT SUM(total_bet - win) FROM games WHERE user_id IN ({ids})")!);
        // This holds only if the opening balance is written to the ledger as well, not just the
        // bets and wins.
        Assert.Equal(balances, ledger);
        // What the players have lost together must equal what the house has gained.
        Assert.Equal(8 * 1_000_000L - balances, houseResult);
        Assert.Equal(stakes - wins, houseResult);
        // Every stored game pays what the rule says for its stored outcome.
        var games = fixture.Read(db => db.Query($"SELECT game_type, bets, outcome, win FROM games WHERE user_id IN ({ids})",
            r => (Type: r.GetString(0), Bets: r.GetString(1), Outcome: r.GetInt32(2), Win: r.GetInt64(3))));
        Assert.Equal(3000, games.Count);
        Assert.All(games, g => Assert.Equal(g.Win, Games.GameService.ReturnOf(TableLayout.ForGameType(g.Type), g.Bets, g.Outcome)));
        // About half of the 3,000 games use the American table, so with evenly drawn pockets 37
        // should come up about 39 times.
        Assert.Contains(games, g => g.Outcome == 37);
    }
}
