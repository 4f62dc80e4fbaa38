using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Spinora.Rules;

namespace Spinora.Server.Tests;

/// <summary>The fairness endpoints of one player, by GET and form POST.</summary>
public sealed class FairApi(SpinoraServer server, long id)
{
    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string query)
    {
        using var response = await Api.Http.GetAsync($"http://127.0.0.1:{server.WebPort}/spinora/api/fairness/{query}");
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonElement> JsonAsync(string query)
    {
        var (status, body) = await GetAsync(query);
        Assert.True(status == HttpStatusCode.OK, $"{query}: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public Task<JsonElement> SeedAsync() => JsonAsync($"seed?id={id}");

    public Task<JsonElement> ChainAsync(string room) => JsonAsync($"chain?id={id}&room={room}");

    public Task<JsonElement> RoundAsync(string room, long round) => JsonAsync($"game?id={id}&room={room}&round={round}");

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string, string)[] fields) =>
        Api.PostAsync(server.WebPort, "/spinora/api/fairness/" + path, [("id", id.ToString(CultureInfo.InvariantCulture)), .. fields]);

    public async Task<JsonElement> RotateAsync()
    {
        var (status, body) = await PostAsync("rotate");
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}

public class FairnessTests(FastCycleFixture fixture) : IClassFixture<FastCycleFixture>
{
    private Api Api => fixture.Api;

    private static int Outcome(string body) => int.Parse(body.Split(':')[0], CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("1", 37)]
    [InlineData("3", 38)]
    public async Task Manual_rounds_draw_from_the_committed_seed_and_each_stored_game_uses_one_nonce(string room, int pockets)
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var fair = new FairApi(fixture.Server, player.Id);
        var held = await fair.SeedAsync();
        string commitment = held.GetProperty("commitment").GetString()!;
        Assert.Equal(0, held.GetProperty("nonce").GetInt64());
        Assert.True(Fairness.IsValidClientSeed(held.GetProperty("clientSeed").GetString()));
        Assert.Equal(HttpStatusCode.OK, (await fair.PostAsync("client-seed", ("client_seed", "mine"))).Status);

        var numbers = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var (status, body) = await Api.BetAsync(player.Id, room, ("red", 10));
            Assert.Equal(HttpStatusCode.OK, status);
            numbers.Add(Outcome(body));
        }
        // Refused bets use no nonce.
        Assert.Equal(HttpStatusCode.Conflict, (await Api.BetAsync(player.Id, room, ("red", 5000))).Status);
        var after = await fair.SeedAsync();
        Assert.Equal(commitment, after.GetProperty("commitment").GetString());
        Assert.Equal(3, after.GetProperty("nonce").GetInt64());

        // Before the rotation the proof names the round but not the seed.
        var proof = await fair.JsonAsync($"game?id={player.Id}&commitment={commitment}&nonce=1");
        Assert.Equal(JsonValueKind.Null, proof.GetProperty("seed").ValueKind);
        Assert.Equal("manual", proof.GetProperty("kind").GetString());
        Assert.Equal(room, proof.GetProperty("room").GetString());
        Assert.Equal(numbers[1], proof.GetProperty("number").GetInt32());

        var rotated = await fair.RotateAsync();
        Assert.True(Fairness.TryParseHex(rotated.GetProperty("revealed").GetString(), out var seed));
        Assert.True(Fairness.Commits(seed, commitment));
        Assert.NotEqual(commitment, rotated.GetProperty("commitment").GetString());
        for (int nonce = 0; nonce < 3; nonce++)
        {
            Assert.Equal(numbers[nonce], Fairness.ManualNumber(seed, "mine", nonce, pockets));
            var revealed = await fair.JsonAsync($"game?id={player.Id}&commitment={commitment}&nonce={nonce}");
            Assert.Equal(Fairness.Hex(seed), revealed.GetProperty("seed").GetString());
            Assert.Equal("mine", revealed.GetProperty("clientSeed").GetString());
            // The same proof by the game id.
            var byGame = await fair.JsonAsync($"game?id={player.Id}&game={revealed.GetProperty("game").GetInt64()}");
            Assert.Equal(revealed.GetRawText(), byGame.GetRawText());
        }
        var next = await fair.SeedAsync();
        Assert.Equal(rotated.GetProperty("commitment").GetString(), next.GetProperty("commitment").GetString());
        Assert.Equal(0, next.GetProperty("nonce").GetInt64());
        Assert.Equal("mine", next.GetProperty("clientSeed").GetString());
    }

    [Fact]
    public async Task A_client_seed_change_applies_from_the_next_round_and_the_nonce_goes_on()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var fair = new FairApi(fixture.Server, player.Id);
        int first = Outcome((await Api.BetAsync(player.Id, "1", ("0", 1))).Body);
        string before = (await fair.SeedAsync()).GetProperty("clientSeed").GetString()!;
        var (status, body) = await fair.PostAsync("client-seed", ("client_seed", "second one"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, JsonDocument.Parse(body).RootElement.GetProperty("nonce").GetInt64());
        int second = Outcome((await Api.BetAsync(player.Id, "1", ("0", 1))).Body);
        string commitment = (await fair.SeedAsync()).GetProperty("commitment").GetString()!;
        Fairness.TryParseHex((await fair.RotateAsync()).GetProperty("revealed").GetString(), out var seed);
        Assert.Equal(first, Fairness.ManualNumber(seed, before, 0, 37));
        Assert.Equal(second, Fairness.ManualNumber(seed, "second one", 1, 37));
        var proof = await fair.JsonAsync($"game?id={player.Id}&commitment={commitment}&nonce=0");
        Assert.Equal(before, proof.GetProperty("clientSeed").GetString());
    }

    public static TheoryData<string, string, string, int> Refusals => new()
    {
        // method, path, query or form (ID stands for the signed-in player), status
        { "GET", "seed", "id=999999", 404 },
        { "GET", "seed", "id=abc", 404 },
        { "GET", "seed", "id=OTHER", 403 },
        { "POST", "client-seed", "id=ID&client_seed=", 400 },
        { "POST", "client-seed", "id=ID&client_seed=a%3Ab", 400 },
        { "POST", "client-seed", "id=ID&client_seed=" + new string('x', 65), 400 },
        { "POST", "client-seed", "id=ID&client_seed=caf%C3%A9", 400 },
        { "POST", "client-seed", "id=ID&client_seed=a&client_seed=b", 400 },
        { "POST", "client-seed", "id=OTHER&client_seed=ok", 403 },
        { "POST", "rotate", "id=OTHER", 403 },
        { "GET", "rotate", "id=ID", 405 },
        { "GET", "chain", "id=ID&room=1", 400 },
        { "GET", "chain", "id=ID&room=7", 400 },
        { "GET", "chain", "id=ID", 400 },
        { "GET", "chain", "id=OTHER&room=2", 403 },
        { "GET", "game", "id=ID", 400 },
        { "GET", "game", "id=ID&game=x", 400 },
        { "GET", "game", "id=ID&game=999999999", 404 },
        { "GET", "game", "id=ID&commitment=zz&nonce=0", 400 },
        { "GET", "game", "id=ID&commitment=" + new string('a', 64) + "&nonce=-1", 400 },
        { "GET", "game", "id=ID&commitment=" + new string('a', 64) + "&nonce=0", 404 },
        { "GET", "game", "id=ID&room=2&round=0", 400 },
        { "GET", "game", "id=ID&room=3&round=1", 400 },
        { "GET", "game", "id=ID&room=2&round=1&chain=0", 400 },
        { "GET", "game", "id=ID&room=2&round=1&chain=999999", 404 },
        { "GET", "game", "id=ID&room=2&round=99999", 404 },
        { "GET", "game", "id=OTHER&room=2&round=1", 403 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_plainly_and_change_nothing(string method, string path, string fields, int status)
    {
        var player = await fixture.NewPlayerAsync();
        var other = await fixture.NewPlayerAsync();
        // The other player is signed in from another loopback address.
        Assert.Equal(HttpStatusCode.OK, (await Api.From(fixture.Server, "127.0.0.2").LoginAsync(other.Login, other.Password)).Status);
        var fair = new FairApi(fixture.Server, player.Id);
        var before = await fair.SeedAsync();
        string query = fields.Replace("OTHER", other.Id.ToString(CultureInfo.InvariantCulture)).Replace("ID", player.Id.ToString(CultureInfo.InvariantCulture));
        using var request = new HttpRequestMessage(new HttpMethod(method),
            $"http://127.0.0.1:{fixture.Server.WebPort}/spinora/api/fairness/{path}" + (method == "GET" ? "?" + query : ""));
        if (method == "POST") request.Content = new StringContent(query, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await Api.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (status != 405) Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()));
        Assert.Equal(before.GetRawText(), (await fair.SeedAsync()).GetRawText());
        // Nothing was made for the player the request named from the wrong address.
        Assert.Equal(0L, fixture.Read(db => db.Scalar("SELECT COUNT(*) FROM seeds WHERE user_id = $1", other.Id)));
    }

    [Fact]
    public async Task The_fairness_endpoints_answer_on_the_web_port_only()
    {
        var player = await fixture.NewPlayerAsync();
        using var response = await Api.Http.GetAsync($"http://127.0.0.1:{fixture.Server.GamePort}/spinora/api/fairness/seed?id={player.Id}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Every_cycle_takes_the_next_chain_index_and_reveals_a_seed_that_links_to_the_one_before()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var fair = new FairApi(fixture.Server, player.Id);
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        var chain = await fair.ChainAsync("4");
        Assert.True(Fairness.TryParseHex(chain.GetProperty("commitment").GetString(), out var s0));
        long chainId = chain.GetProperty("chain").GetInt64();
        Assert.Equal(chainId, chain.GetProperty("chains")[0].GetProperty("chain").GetInt64());

        // Bet in a young cycle, then follow two outcomes.
        string? gameId = null;
        for (int attempt = 0; attempt < 5 && gameId is null; attempt++)
        {
            Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("blue-timer,") && int.Parse(m.Split(',')[1]) >= 27));
            var (status, body) = await Api.BetAsync(player.Id, "4", ("red", 10));
            if (status == HttpStatusCode.OK) gameId = body;
        }
        Assert.NotNull(gameId);
        var outcomes = new List<int>();
        for (int i = 0; i < 2; i++)
            outcomes.Add(int.Parse((await socket.WaitForAsync(m => m.StartsWith("blue-timer-outcome,")))!.Split(',')[1], CultureInfo.InvariantCulture));

        var mine = await fair.JsonAsync($"game?id={player.Id}&game={gameId}");
        Assert.Equal("chain", mine.GetProperty("kind").GetString());
        Assert.Equal(long.Parse(gameId!, CultureInfo.InvariantCulture), mine.GetProperty("game").GetInt64());
        Assert.Equal(outcomes[0], mine.GetProperty("number").GetInt32());
        long k = mine.GetProperty("round").GetInt64();
        Assert.True(Fairness.TryParseHex(mine.GetProperty("seed").GetString(), out var sk));
        Assert.True(Fairness.Links(sk, s0, k));
        Assert.Equal(outcomes[0], Fairness.ChainNumber(sk, "4", k, 37));
        Assert.False(mine.GetProperty("voided").GetBoolean());

        var following = await fair.RoundAsync("4", k + 1);
        Assert.Equal(JsonValueKind.Null, following.GetProperty("game").ValueKind);
        Assert.True(Fairness.TryParseHex(following.GetProperty("seed").GetString(), out var sk1));
        Assert.True(Fairness.Links(sk1, sk, 1));
        Assert.Equal(Fairness.Hex(sk), following.GetProperty("previous").GetString());
        Assert.Equal(outcomes[1], following.GetProperty("number").GetInt32());

        // The open cycle's seed stays secret until its draw.
        long open = (await fair.ChainAsync("4")).GetProperty("round").GetInt64();
        var (openStatus, openBody) = await fair.GetAsync($"game?id={player.Id}&room=4&round={open}");
        Assert.True(openStatus is HttpStatusCode.Conflict or HttpStatusCode.OK, openBody);
        if (openStatus == HttpStatusCode.Conflict) Assert.DoesNotContain("seed", openBody);
    }
}

public class FairnessRestartTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "spinora-fair-" + Guid.NewGuid().ToString("N"));

    private static ServerOptions Fast(string dir, int chainLength = 100_000, int cycleStart = 30, double step = 0.02)
    {
        var options = ServerFixture.TestOptions(dir);
        options.CycleStart = cycleStart;
        options.StepSeconds = step;
        options.ChainLength = chainLength;
        return options;
    }

    private static async Task<(long Id, FairApi Fair)> SignInAsync(SpinoraServer server)
    {
        long id = (await ServerFixture.CreateAsync(server, "fair@test", "pw", 5000)).Id;
        Assert.Equal(HttpStatusCode.OK, (await new Api(server).LoginAsync("fair@test", "pw")).Status);
        return (id, new FairApi(server, id));
    }

    private static async Task<long> WaitForRoundAsync(FairApi fair, string room, long atLeast)
    {
        for (int i = 0; i < 2000; i++)
        {
            long round = (await fair.ChainAsync(room)).GetProperty("round").GetInt64();
            if (round >= atLeast) return round;
            await Task.Delay(20);
        }
        throw new TimeoutException("no round " + atLeast);
    }

    [Fact]
    public async Task A_restart_continues_the_chain_and_publishes_the_cycle_it_cut_short_as_voided()
    {
        string dir = NewDir();
        // A cycle of 4.5 s that draws 3.5 s in: the stop comes while the first cycle is open.
        var options = Fast(dir, cycleStart: 90, step: 0.05);
        try
        {
            string commitment;
            await using (var first = await SpinoraServer.StartAsync(options))
            {
                var (id, fair) = await SignInAsync(first);
                commitment = (await fair.ChainAsync("2")).GetProperty("commitment").GetString()!;
                await WaitForRoundAsync(fair, "2", 1);
                Assert.Equal(HttpStatusCode.Conflict, (await fair.GetAsync($"game?id={id}&room=2&round=1")).Status);
            }
            await using var second = await SpinoraServer.StartAsync(options);
            var (_, again) = await SignInAsync(second);
            var chainAfter = await again.ChainAsync("2");
            Assert.Equal(commitment, chainAfter.GetProperty("commitment").GetString());
            Assert.Single(chainAfter.GetProperty("chains").EnumerateArray());
            Assert.True(Fairness.TryParseHex(commitment, out var held));

            // Index 1, cut short, is published voided with the number it would have drawn; the restart goes on at 2.
            var voided = await again.RoundAsync("2", 1);
            Assert.True(voided.GetProperty("voided").GetBoolean());
            Assert.True(Fairness.TryParseHex(voided.GetProperty("seed").GetString(), out var s1));
            Assert.True(Fairness.Links(s1, held, 1));
            Assert.Equal(Fairness.ChainNumber(s1, "2", 1, 37), voided.GetProperty("number").GetInt32());
            await WaitForRoundAsync(again, "2", 2);
            var drawn = await DrawnAsync(again, $"game?id={IdOf(second)}&room=2&round=2");
            Assert.False(drawn.GetProperty("voided").GetBoolean());
            Assert.True(Fairness.TryParseHex(drawn.GetProperty("seed").GetString(), out var s2));
            Assert.True(Fairness.Links(s2, s1, 1));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // The proof of a cycle once it is drawn.
    private static async Task<JsonElement> DrawnAsync(FairApi fair, string query)
    {
        for (int i = 0; i < 1000; i++)
        {
            var (status, body) = await fair.GetAsync(query);
            if (status == HttpStatusCode.OK) return JsonDocument.Parse(body).RootElement.Clone();
            await Task.Delay(20);
        }
        throw new TimeoutException(query);
    }

    private static long IdOf(SpinoraServer server) =>
        (long)server.Services.GetRequiredService<Spinora.Server.Storage.Store>().Read(db => db.Scalar("SELECT id FROM users WHERE login = 'fair@test'"))!;

    [Fact]
    public async Task A_used_up_chain_is_followed_by_a_fresh_one()
    {
        string dir = NewDir();
        try
        {
            await using var server = await SpinoraServer.StartAsync(Fast(dir, chainLength: 2));
            var (_, fair) = await SignInAsync(server);
            for (int i = 0; i < 2000; i++)
            {
                if ((await fair.ChainAsync("5")).GetProperty("chains").GetArrayLength() >= 2) break;
                await Task.Delay(20);
            }
            var chain = await fair.ChainAsync("5");
            var chains = chain.GetProperty("chains").EnumerateArray().ToList();
            Assert.True(chains.Count >= 2);
            Assert.Equal(2, chains[0].GetProperty("last").GetInt64());
            Assert.Equal(1, chains[1].GetProperty("first").GetInt64());
            Assert.NotEqual(chains[0].GetProperty("commitment").GetString(), chains[1].GetProperty("commitment").GetString());
            // The first chain's rounds stay provable by naming it.
            long firstChain = chains[0].GetProperty("chain").GetInt64();
            Assert.True(Fairness.TryParseHex(chains[0].GetProperty("commitment").GetString(), out var s0));
            var round2 = await DrawnAsync(fair, $"game?id={IdOf(server)}&room=5&round=2&chain={firstChain}");
            Assert.True(Fairness.TryParseHex(round2.GetProperty("seed").GetString(), out var s2));
            Assert.True(Fairness.Links(s2, s0, 2));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task An_existing_database_gains_the_proof_columns_in_place_and_keeps_its_games()
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        try
        {
            // A database as the server made it before the fairness tables, with one player and one game.
            using (var old = new SqliteConnection($"Data Source={Path.Combine(dir, "spinora.db")};Pooling=false"))
            {
                old.Open();
                using var create = old.CreateCommand();
                create.CommandText = """
                    CREATE TABLE users(id INTEGER PRIMARY KEY, login TEXT NOT NULL UNIQUE COLLATE NOCASE, name TEXT NOT NULL, salt BLOB NOT NULL,
                        hash BLOB NOT NULL, iterations INTEGER NOT NULL, balance INTEGER NOT NULL CHECK (balance >= 0), online INTEGER NOT NULL DEFAULT 0,
                        created_at TEXT NOT NULL);
                    CREATE TABLE rounds(id INTEGER PRIMARY KEY, game_type TEXT NOT NULL, outcome INTEGER, voided INTEGER NOT NULL DEFAULT 0,
                        started_at TEXT NOT NULL, drawn_at TEXT);
                    CREATE TABLE games(id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users(id), game_type TEXT NOT NULL,
                        round_id INTEGER REFERENCES rounds(id), total_bet INTEGER NOT NULL, bets TEXT NOT NULL, outcome INTEGER, win INTEGER,
                        voided INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL, settled_at TEXT);
                    INSERT INTO users VALUES (7, 'old@test', 'Old', x'00', x'00', 1, 500, 0, '2026-01-01T00:00:00.0000000Z');
                    INSERT INTO rounds VALUES (1, '2', 4, 0, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:01.0000000Z');
                    INSERT INTO games VALUES (1, 7, '1', NULL, 10, 'red:10,', 3, 20, 0, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z');
                    INSERT INTO games VALUES (2, 7, '2', 1, 10, 'red:10,', 4, 0, 0, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:01.0000000Z');
                    """;
                create.ExecuteNonQuery();
            }
            await using var server = await SpinoraServer.StartAsync(Fast(dir));
            await server.Services.GetRequiredService<Spinora.Server.Storage.Store>().WriteAsync(db =>
            {
                Spinora.Server.Accounts.AccountStore.SetPassword(db, 7, "pw", 1000);
                return 0;
            });
            Assert.Equal(HttpStatusCode.OK, (await new Api(server).LoginAsync("old@test", "pw")).Status);
            var fair = new FairApi(server, 7);
            // Games from before have no proof; the history still shows them.
            Assert.Equal(HttpStatusCode.NotFound, (await fair.GetAsync("game?id=7&game=1")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await fair.GetAsync("game?id=7&game=2")).Status);
            var history = await new Api(server).WebAsync("/spinora/api/users/game-history", ("customer_id", "7"), ("game_type", "1"));
            Assert.StartsWith("1,", history.Body);
            // New games play under a commitment.
            var (status, body) = await new Api(server).BetAsync(7, "1", ("red", 10));
            Assert.Equal(HttpStatusCode.OK, status);
            string commitment = (await fair.SeedAsync()).GetProperty("commitment").GetString()!;
            var proof = await fair.JsonAsync($"game?id=7&commitment={commitment}&nonce=0");
            Assert.Equal(int.Parse(body.Split(':')[0], CultureInfo.InvariantCulture), proof.GetProperty("number").GetInt32());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
