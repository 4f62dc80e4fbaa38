/*
 * Plays one game through a real HAProxy placed before three front ends that run in the test
 * process on one database and one bus. Play goes through HAProxy's ports; the servers are touched
 * directly only to create the player, count the sockets each holds and stop at the end. Two
 * clients on different loopback addresses act as the player and a stranger, which shows whether a
 * sign-in follows the forwarded address. The steps build on one another, from login and sockets
 * through a manual and a timed bet to the login elsewhere that ends the first sign-in.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Spinora.Rules;
using Spinora.Server.Sockets;
using Spinora.Server.Tests.Engines;

namespace Spinora.Server.Tests.Cluster;

public class ProxyTests
{
    private static int Counter(string message) => int.Parse(message.Split(',')[1], CultureInfo.InvariantCulture);

    [ProxiedClusterFact]
    public async Task A_whole_game_through_haproxy_spreads_over_three_front_ends()
    {
        var engines = await ClusterEngines.NewAsync();
        var servers = new List<SpinoraServer>();
        var logs = new LogCapture();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var options = engines.Options(RealEngines.TempFolder("proxied"));
                // HAProxy connects from this address, so the front ends accept the client address
                // it forwards. Without it the player and the stranger would look alike, and the
                // stranger's bet would not be refused.
                options.TrustedProxies = "127.0.0.1";
                options.LogLevel = "Information";
                servers.Add(await SpinoraServer.StartAsync(options, TimeProvider.System, default, logs));
            }
            // HAProxy comes last because its configuration needs the ports the servers have
            // opened. RealEngines ends it with the test run, so nothing here stops it.
            var (game, web) = await Haproxy.StartAsync([.. servers.Select(s => (s.GamePort, s.WebPort))]);
            long id = (await ServerFixture.CreateAsync(servers[0], "proxied@test", "pw", 1000)).Id;
            string idText = id.ToString(CultureInfo.InvariantCulture);
            // The player plays from 127.0.0.5; HAProxy, from 127.0.0.1, names that address to the front ends.
            using var player = Api.FromAddress("127.0.0.5");
            using var stranger = Api.FromAddress("127.0.0.6");
            Assert.Equal($"{id},1000,Tester", (await Api.PostAsync(player, game, "/users/login", [("email", "proxied@test"), ("password", "pw")])).Body);

            // Three sockets: HAProxy hands them round the front ends.
            var sockets = new List<TestSocket>();
            for (int i = 0; i < 3; i++) sockets.Add(await TestSocket.ConnectAsync(game, id, "127.0.0.5"));
            try
            {
                // Polls for up to about 2 seconds until the three hubs together count all three
                // sockets, as a connected client may not be registered yet.
                for (int i = 0; i < 100 && servers.Sum(s => s.Services.GetRequiredService<SocketHub>().CountFor(id)) < 3; i++) await Task.Delay(20);
                var held = servers.Select(s => s.Services.GetRequiredService<SocketHub>().CountFor(id)).ToList();
                Assert.Equal(3, held.Sum());
                // An even spread is not required: 2,1,0 passes, while 3,0,0 fails because nothing
                // was spread.
                Assert.True(held.Count(n => n > 0) >= 2, string.Join(",", held));

                var (status, body) = await Api.PostAsync(player, game, "/roulette/outcome/spin", BetForm.Build(id, "1", ("odd", 10)));
                Assert.Equal(HttpStatusCode.OK, status);
                // The sign-in is bound to the forwarded address, not HAProxy's.
                Assert.Equal(HttpStatusCode.Conflict, (await Api.PostAsync(stranger, game, "/roulette/outcome/spin", BetForm.Build(id, "1", ("odd", 10)))).Status);
                string balanceAfterManual = body.Split(':')[1];

                await sockets[0].WaitForAsync(m => m.StartsWith(GameTypes.CounterName("2") + ",", StringComparison.Ordinal) && Counter(m) >= 30, seconds: 20);
                var timed = await Api.PostAsync(player, game, "/roulette/outcome/spin", BetForm.Build(id, "2", ("even", 20)));
                Assert.True(timed.Status == HttpStatusCode.OK, timed.Body);
                // All three sockets must get both messages, whichever front end took the bet or
                // holds their connection.
                foreach (var socket in sockets)
                {
                    // The outcome and the player's balance, in either order.
                    bool outcome = false, win = false;
                    await socket.WaitForAsync(m =>
                    {
                        outcome |= m.StartsWith(GameTypes.OutcomeName("2") + ",", StringComparison.Ordinal);
                        win |= m.StartsWith("balance-winning-number,", StringComparison.Ordinal);
                        return outcome && win;
                    }, seconds: 20);
                    Assert.True(outcome && win, $"outcome {outcome}, balance {win}\n" + string.Join("\n", logs.Lines.Where(l => !l.Contains("signed in", StringComparison.Ordinal)).TakeLast(40)));
                }
                var history = await Api.PostAsync(player, web, "/spinora/api/users/game-history", [("customer_id", idText), ("game_type", "1")]);
                Assert.Equal(HttpStatusCode.OK, history.Status);
                // Looks for the manual bet's stake of 10 as a whole field, so 100 or 210 would not
                // match.
                Assert.Contains(",10,", history.Body);
                Assert.NotEqual("", balanceAfterManual);

                // A login elsewhere kicks every socket, whichever front end holds it.
                Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(stranger, game, "/users/login", [("email", "proxied@test"), ("password", "pw")])).Status);
                foreach (var socket in sockets) Assert.NotNull(await socket.WaitForAsync(m => m == "kicked"));
                // The newer login came from the stranger's address, so the player's own address no
                // longer has a valid sign-in.
                Assert.Equal(HttpStatusCode.Conflict, (await Api.PostAsync(player, game, "/roulette/outcome/spin", BetForm.Build(id, "1", ("odd", 10)))).Status);
            }
            finally
            {
                // The sockets close before the servers they are connected to are stopped.
                foreach (var socket in sockets) await socket.DisposeAsync();
            }
        }
        finally
        {
            foreach (var server in servers) await server.StopAsync();
        }
    }
}
