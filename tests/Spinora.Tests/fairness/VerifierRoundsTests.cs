using System.Globalization;
using Spinora.Server;
using Xunit.Abstractions;

namespace Spinora.Tests;

/// <summary>A game server of its own with the quickest cycle the settings allow: 26 down to 0, 2 ms a step.</summary>
public sealed class QuickCycleServer : IAsyncLifetime
{
    public SpinoraServer Server { get; private set; } = null!;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-fair-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => Server = await SpinoraServer.StartAsync(TestServer.Quick(_dir, options =>
    {
        options.CycleStart = 26;
        options.OutcomeMark = 20;
        options.StepSeconds = 0.002;
    }));

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The client's verifiers over many rounds against the real server: every round checked, no false warning.</summary>
public class VerifierRoundsTests(QuickCycleServer quick, ITestOutputHelper output) : IClassFixture<QuickCycleServer>
{
    SpinoraServer Server => quick.Server;

    [Fact]
    public async Task Ten_thousand_manual_rounds_rotating_every_hundred_all_verify()
    {
        // Four players side by side, 2,500 rounds each, half of them on the double-zero wheel; few enough that the
        // room tests running beside this one keep their pace.
        var drivers = new List<FairDriver>();
        for (int p = 0; p < 4; p++) drivers.Add(new FairDriver(await FairDriver.NewPlayerAsync(Server), Server.GamePort, Server.WebPort));
        var started = DateTime.UtcNow;
        await Task.WhenAll(drivers.Select((d, p) => Task.Run(() => d.PlayManualRoundsAsync(p % 2 == 0 ? "1" : "3", 2500, 100))));
        var checks = drivers.SelectMany(d => d.Manual.Checks).ToList();
        output.WriteLine($"{checks.Count} manual rounds checked in {(DateTime.UtcNow - started).TotalSeconds:F1} s");
        Assert.Empty(checks.Where(c => !c.Ok).Select(c => c.ToString()));
        Assert.Equal(10_000, checks.Count);
        Assert.Equal(10_000, checks.Select(c => c.Key).Distinct().Count());
        Assert.All(drivers, d => Assert.Equal(0, d.Manual.Pending));
    }

    [Fact]
    public async Task A_thousand_timed_rounds_all_verify_link_by_link()
    {
        // 250 cycles in each of the four timed rooms, followed side by side.
        var rooms = new[] { "2", "4", "5", "6" };
        var started = DateTime.UtcNow;
        var chains = await Task.WhenAll(rooms.Select(async room =>
        {
            var driver = new FairDriver(await FairDriver.NewPlayerAsync(Server), Server.GamePort, Server.WebPort);
            return await driver.FollowRoomAsync(Server, room, 250);
        }));
        var checks = chains.SelectMany(c => c.Checks).ToList();
        output.WriteLine($"{checks.Count} timed cycles checked in {(DateTime.UtcNow - started).TotalSeconds:F1} s");
        Assert.Empty(checks.Where(c => !c.Ok).Select(c => c.ToString()));
        // Each room: 250 cycles shown, plus the one already drawn when it opened, if it was.
        Assert.All(chains, c => Assert.InRange(c.Checks.Count, 250, 252));
        Assert.True(checks.Count >= 1000);
    }

    public static TheoryData<Lie, int> Lies()
    {
        var data = new TheoryData<Lie, int>();
        foreach (var lie in Enum.GetValues<Lie>())
            foreach (int at in lie is Lie.ManualSeed ? new[] { 1, 2, 3 } : new[] { 2, 9, 25 })
                data.Add(lie, at);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lies))]
    public async Task A_server_that_lies_once_is_caught_at_that_round(Lie lie, int at)
    {
        await using var liar = await TamperingServer.StartAsync(Server, lie, at);
        var driver = new FairDriver(await FairDriver.NewPlayerAsync(Server), liar.Port, liar.Port);
        IReadOnlyList<FairnessCheck> checks;
        if (lie is Lie.ManualOutcome or Lie.ManualSeed)
        {
            await driver.PlayManualRoundsAsync("1", 300, 100);
            checks = driver.Manual.Checks;
        }
        else
        {
            // A few cycles past the lie.
            checks = (await driver.FollowRoomAsync(Server, "2", at + 5)).Checks;
        }
        Assert.True(liar.ToldAt >= 0, "the lie was never told");
        var failed = checks.Where(c => !c.Ok).ToList();
        Assert.NotEmpty(failed);
        output.WriteLine($"{lie} at {at}: {failed.Count} of {checks.Count} checks failed; first: {failed[0]}");
        switch (lie)
        {
            case Lie.ManualOutcome:
                // Only the round lied about, named by its nonce under the seed of its hundred.
                Assert.Single(failed);
                Assert.EndsWith(":" + ((at - 1) % 100).ToString(CultureInfo.InvariantCulture), failed[0].Key);
                break;
            case Lie.ManualSeed:
                // The rotation itself and every round of that seed.
                Assert.Equal(101, failed.Count);
                Assert.Equal(200, checks.Count(c => c.Ok));
                break;
            case Lie.ChainOutcome:
            case Lie.ChainSeed:
                Assert.Single(failed);
                Assert.EndsWith(":" + liar.ToldAt.ToString(CultureInfo.InvariantCulture), failed[0].Key);
                break;
            default:
                // The first index passed over, whose own proof never comes, is where it shows.
                Assert.EndsWith(":" + (liar.ToldAt + 1).ToString(CultureInfo.InvariantCulture), failed[0].Key);
                break;
        }
    }
}
