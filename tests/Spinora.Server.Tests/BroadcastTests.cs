using System.Globalization;

namespace Spinora.Server.Tests;

/// <summary>A fast cycle and room for a few thousand sockets from one address, so one counter goes out over several
/// sender partitions.</summary>
public sealed class ManySocketsFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        options.CycleStart = 30;
        options.StepSeconds = 0.1;
        options.OutcomeMark = 20;
        options.MaxSocketsPerAddress = 10_000;
        options.MaxConnectionsPerAddress = 10_000;
    }
}

public class BroadcastTests(ManySocketsFixture fixture) : IClassFixture<ManySocketsFixture>
{
    [Fact]
    public async Task Every_socket_of_thousands_gets_each_counter_once_and_in_order()
    {
        // Past three partitions of the sender workers.
        const int Sockets = 2_000;
        var player = await fixture.NewPlayerAsync();
        var sockets = new TestSocket[Sockets];
        using (var gate = new SemaphoreSlim(64))
            await Task.WhenAll(Enumerable.Range(0, Sockets).Select(async i =>
            {
                await gate.WaitAsync();
                try { sockets[i] = await TestSocket.ConnectAsync(fixture.Server, player.Id); }
                finally { gate.Release(); }
            }));
        try
        {
            await fixture.WaitForSocketsAsync(player.Id, Sockets);
            // Each socket's counters from its connecting until well after all are registered (the cycle is 3.1 s long).
            var until = DateTime.UtcNow.AddSeconds(2.5);
            var counters = await Task.WhenAll(sockets.Select(async socket =>
            {
                var seen = new List<int>();
                for (double left; (left = (until - DateTime.UtcNow).TotalSeconds) > 0;)
                {
                    if (await socket.WaitForAsync(m => m.StartsWith("normal-timer,", StringComparison.Ordinal), left) is not { } message) break;
                    seen.Add(int.Parse(message["normal-timer,".Length..], CultureInfo.InvariantCulture));
                }
                return seen;
            }));
            // One step after another on every socket: never twice, never skipped, never out of order (0 is followed by the top).
            Assert.All(counters, seen => Assert.All(seen.Zip(seen.Skip(1)), pair =>
                Assert.True(pair.Second == pair.First - 1 || (pair.First == 0 && pair.Second == 30), $"{pair.First} then {pair.Second}")));
            // The steps every socket saw are the same ones: a counter sent reached them all.
            var common = counters.Select(s => s.ToHashSet()).Aggregate((a, b) => { a.IntersectWith(b); return a; });
            Assert.True(common.Count >= 8, $"only {common.Count} counters reached every socket");
        }
        finally
        {
            await Task.WhenAll(sockets.Where(s => s is not null).Select(s => s.DisposeAsync().AsTask()));
        }
    }
}
