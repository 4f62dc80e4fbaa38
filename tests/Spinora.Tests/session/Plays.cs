using System.Globalization;
using Spinora.Rules;

namespace Spinora.Tests.session;

/// <summary>Rounds a test plays for its player straight at the test server, as another client of the same sign-in would.</summary>
public static class Plays
{
    static readonly HttpClient Http = new();

    static string G(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A straight-up bet of <paramref name="amount"/> on <paramref name="number"/> in a manual room; the drawn number.</summary>
    public static async Task<int> StraightAsync(long id, string gameType, int number, int amount = 10)
    {
        var perNumber = string.Join(',', Enumerable.Range(0, 37).Select(n => n.ToString(CultureInfo.InvariantCulture) + ":" + G(n == number ? amount : 0)));
        var none = string.Join(',', Enumerable.Range(0, 37).Select(n => n.ToString(CultureInfo.InvariantCulture) + ":0"));
        using var reply = await Http.PostAsync("http://127.0.0.1:" + TestServer.Server.GamePort + "/roulette/outcome/spin", new FormUrlEncodedContent(
        [
            new("customer_id", id.ToString(CultureInfo.InvariantCulture)),
            new("total_bet", amount.ToString("F2", CultureInfo.InvariantCulture)),
            new("game_type", gameType),
            new("bets", Numbers.ToText(number) + ":" + G(amount) + ","),
            new("bets_key_values", perNumber),
            new("bets_key_values_sidebets", none),
        ]));
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, body);
        return int.Parse(body.Split(':')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Several such rounds; the drawn numbers, newest first.</summary>
    public static async Task<List<int>> RoundsAsync(long id, string gameType, int rounds)
    {
        var drawn = new List<int>();
        for (var i = 0; i < rounds; i++) drawn.Insert(0, await StraightAsync(id, gameType, 17));
        return drawn;
    }
}
