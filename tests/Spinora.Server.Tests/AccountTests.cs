/*
 * Exercises the account side of a running server over HTTP: login, online status, password change,
 * balance reports, histories, and the split between web port and game port. Tests call the
 * endpoints through Api and then compare status and body, or read the stored balance through the
 * fixture. One server serves the whole class, so state carries over between tests; those that
 * change an account create their own player first. Replies are plain text with commas or
 * semicolons as separators, so several checks concern the shape of a refusal as well as its
 * status.
 */
using System.Net;
using System.Text.Json;

namespace Spinora.Server.Tests;

public class AccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private Api Api => fixture.Api;

    [Fact]
    public async Task Demo_login_answers_id_balance_and_name()
    {
        var (status, body) = await Api.LoginAsync("demo", "demo");
        Assert.Equal(HttpStatusCode.OK, status);
        // The record is id, balance and name. The literal balance holds only while no test in this
        // class bets or changes money on the demo account.
        Assert.Equal("1,10000,Demo Player", body);
    }

    [Theory]
    [InlineData("demo", "wrong")]
    [InlineData("nobody@test", "demo")]
    [InlineData("", "")]
    public async Task Refused_login_is_401_and_not_a_login_record(string login, string password)
    {
        var (status, body) = await Api.LoginAsync(login, password);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // A login record has at least three comma fields and starts with a number. A refusal must
        // break one of these conditions; an empty body does, as it splits into one field.
        Assert.True(body.Split(',').Length < 3 || !int.TryParse(body.Split(',')[0], out _));
    }

    /// <summary>
    /// The limit is reached after three failures, so the fourth try is refused even with the right
    /// password. The second player then logs in from the same client, which shows that the count
    /// belongs to the login and not to the address.
    /// </summary>
    [Fact]
    public async Task Failed_logins_are_limited_per_login_and_success_is_not_counted()
    {
        var player = await fixture.NewPlayerAsync();
        // These five successes come first on purpose: if they counted, the bad tries below would
        // already get 429 instead of 401.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Api.LoginAsync(player.Login, player.Password)).Status);
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Api.LoginAsync(player.Login, "bad")).Status);
        var (status, body) = await Api.LoginAsync(player.Login, player.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.DoesNotContain(",", body);
        var other = await fixture.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await Api.LoginAsync(other.Login, other.Password)).Status);
    }

    /// <summary>
    /// Counter 0 takes the player offline, and the history is then forbidden. Counter 1 answers
    /// "ok" but must not bring the player back online, otherwise anyone could regain access by
    /// sending an id without a password.
    /// </summary>
    [Fact]
    public async Task Logout_clears_the_online_flag_and_the_after_login_update_grants_nothing()
    {
        var player = await fixture.NewPlayerAsync();
        string id = player.Id.ToString();
        Assert.Equal((HttpStatusCode.OK, "ok"), await Api.WebAsync("/spinora/api/users/status/update", ("id", id), ("counter", "0")));
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.WebAsync("/spinora/api/users/game-history", ("customer_id", id), ("game_type", "1"))).Status);
        Assert.Equal((HttpStatusCode.OK, "ok"), await Api.WebAsync("/users/status/update", ("id", id), ("counter", "1")));
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.WebAsync("/spinora/api/users/game-history", ("customer_id", id), ("game_type", "1"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Api.WebAsync("/spinora/api/users/status/update", ("id", "999999"), ("counter", "0"))).Status);
        // Only the values 0 and 1 are shown to be accepted; 7 is refused even for a known id.
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.WebAsync("/spinora/api/users/status/update", ("id", id), ("counter", "7"))).Status);
    }

    /// <summary>
    /// Both refused changes run before the accepted one, which reuses the old password and so also
    /// proves that they left it in place. The single failed login near the end stays below the
    /// limit of three, so the last login is not blocked.
    /// </summary>
    [Fact]
    public async Task Password_change_checks_the_current_password()
    {
        var player = await fixture.NewPlayerAsync();
        string id = player.Id.ToString();
        const string path = "/spinora/api/users/update-password";
        var wrong = await Api.WebAsync(path, ("id", id), ("current_password", "nope"), ("new_password", "n3w"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.NotEqual("success", wrong.Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.WebAsync(path, ("id", id), ("current_password", player.Password), ("new_password", ""))).Status);
        Assert.Equal((HttpStatusCode.OK, "success"), await Api.WebAsync(path, ("id", id), ("current_password", player.Password), ("new_password", "n3w")));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.LoginAsync(player.Login, player.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.LoginAsync(player.Login, "n3w")).Status);
    }

    /// <summary>
    /// The report is answered with OK, yet the stored balance stays at 500 instead of 999999. The
    /// server's own figure is the only one that counts.
    /// </summary>
    [Fact]
    public async Task Balance_report_is_never_applied()
    {
        var player = await fixture.NewPlayerAsync(balance: 500);
        var (status, _) = await Api.WebAsync("/spinora/api/users/update-balance", ("customer_id", player.Id.ToString()), ("balance", "999999"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500, fixture.Balance(player.Id));
    }

    /// <summary>
    /// Each port serves its own routes, so the check runs both ways: the version is absent on the
    /// game port and login is absent on the web port.
    /// </summary>
    [Fact]
    public async Task Version_is_on_the_web_port_only()
    {
        Assert.Equal("3.4", await Api.Http.GetStringAsync($"http://127.0.0.1:{fixture.Server.WebPort}/version"));
        var onGamePort = await Api.Http.GetAsync($"http://127.0.0.1:{fixture.Server.GamePort}/version");
        Assert.Equal(HttpStatusCode.NotFound, onGamePort.StatusCode);
        var loginOnWebPort = await Api.WebAsync("/users/login", ("email", "demo"), ("password", "demo"));
        Assert.Equal(HttpStatusCode.NotFound, loginOnWebPort.Status);
    }

    [Fact]
    public async Task Download_page_names_the_client_version()
    {
        using var page = await Api.Http.GetAsync($"http://127.0.0.1:{fixture.Server.WebPort}/download?id=com.Quendix.Spinora");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Spinora 3.4", await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Http.GetAsync($"http://127.0.0.1:{fixture.Server.GamePort}/download")).StatusCode);
    }

    /// <summary>
    /// Adding a login that already exists updates that account: the id stays the same and the
    /// balance becomes 99, not 1234 + 99. An empty password is accepted in that case only; a new
    /// login needs one.
    /// </summary>
    [Fact]
    public async Task Players_added_in_process_share_the_add_user_rules()
    {
        string login = $"inproc-{Guid.NewGuid():N}@test";
        long id = await fixture.Server.AddUserAsync(login, "pw", "In Process", 1234);
        Assert.Equal(1234, await fixture.Server.GetBalanceAsync(id));
        Assert.Equal($"{id},1234,In Process", (await Api.LoginAsync(login, "pw")).Body);
        Assert.Equal(id, await fixture.Server.AddUserAsync(login, "", "In Process", 99));
        Assert.Equal(99, await fixture.Server.GetBalanceAsync(id));
        // A comma in the name would add a field to the comma-separated login record, so it is
        // refused.
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Server.AddUserAsync("new@test", "pw", "A, B", 1));
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Server.AddUserAsync("new@test", "pw", "A", -1));
        // This also shows that the two refusals above created nothing, since an empty password
        // would be accepted for an existing login.
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Server.AddUserAsync("new@test", "", "A", 1));
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Server.GetBalanceAsync(987_654_321));
    }

    /// <summary>
    /// Twelve games are played so that the two histories differ: the text one stops at ten rows,
    /// the JSON one returns them all. The other player's game in the same room would make the JSON
    /// count 13 if accounts were mixed.
    /// </summary>
    [Fact]
    public async Task Histories_list_the_players_own_settled_games()
    {
        var player = await fixture.NewPlayerAsync();
        var other = await fixture.NewPlayerAsync();
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "1", ("red", 10))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(other.Id, "1", ("black", 10))).Status);

        var (_, body) = await Api.WebAsync("/spinora/api/users/game-history", ("customer_id", player.Id.ToString()), ("game_type", "1"));
        var rows = body.Split(';');
        Assert.Equal(10, rows.Length);
        var ids = rows.Select(r => long.Parse(r.Split(',')[0])).ToList();
        // The list must already be in descending id order, which puts the newest game first.
        Assert.Equal(ids.OrderDescending(), ids);
        Assert.All(rows, r =>
        {
            var f = r.Split(',');
            Assert.Equal(5, f.Length);
            Assert.Equal("10", f[2]);
            Assert.True(DateTime.TryParse(f[1], out _));
            // A stake of 10 on red returns 20 or nothing, so no other win is valid.
            Assert.Contains(f[4], new[] { "0", "20" });
        });
        // A room without games gives an empty body, not an error.
        Assert.Equal("", (await Api.WebAsync("/spinora/api/users/game-history", ("customer_id", player.Id.ToString()), ("game_type", "3"))).Body);

        var json = await Api.WebAsync("/spinora/apicustom/getHistory.php", ("id", player.Id.ToString()));
        using var doc = JsonDocument.Parse(json.Body);
        var data = doc.RootElement.GetProperty("data");
        Assert.Equal(12, data.GetArrayLength());
        foreach (var entry in data.EnumerateArray())
        {
            foreach (var name in new[] { "history_id", "customer_id", "game_type", "total_bet", "winning_amount", "date_time" })
                Assert.Equal(JsonValueKind.String, entry.GetProperty(name).ValueKind);
            Assert.Equal(player.Id.ToString(), entry.GetProperty("customer_id").GetString());
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Api.WebAsync("/spinora/apicustom/getHistory.php", ("id", "0"))).Status);
    }

    /// <summary>
    /// Twenty games are more than the fifteen numbers returned, so this player's outcomes fill the
    /// whole list whatever was played in the room before. A bet by someone else in room 3 during
    /// the loop would break the comparison.
    /// </summary>
    [Fact]
    public async Task Winning_numbers_are_the_rooms_newest_first()
    {
        var player = await fixture.NewPlayerAsync();
        var outcomes = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var (_, body) = await Api.BetAsync(player.Id, "3", ("0-00", 10));
            int n = int.Parse(body.Split(':')[0]);
            // Inserting at the front keeps the newest outcome first, and 37 is written as "00" to
            // match the reply.
            outcomes.Insert(0, n == 37 ? "00" : n.ToString());
        }
        var (status, numbers) = await Api.WebAsync("/spinora/api/normal-roulette/winning-numbers", ("game_type", "3"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(string.Join(',', outcomes.Take(15)), numbers);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.WebAsync("/spinora/api/normal-roulette/winning-numbers", ("game_type", "9"))).Status);
    }

    [Fact]
    public async Task Bad_requests_are_refused_and_the_server_keeps_serving()
    {
        using var notAForm = new StringContent("{\"email\":\"demo\"}", System.Text.Encoding.UTF8, "application/json");
        var response = await Api.Http.PostAsync($"http://127.0.0.1:{fixture.Server.GamePort}/users/login", notAForm);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var huge = await Api.GameAsync("/roulette/outcome/spin", ("bets", new string('x', 200_000)));
        // Either status is fine, depending on whether the size or the content is rejected first.
        Assert.True(huge.Status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, huge.Status.ToString());
        // A normal login afterwards proves that the bad requests did not bring the server down.
        Assert.Equal(HttpStatusCode.OK, (await Api.LoginAsync("demo", "demo")).Status);
    }
}
