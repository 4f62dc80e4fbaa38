using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Spinora.Tests.game;

/// <summary>
/// The exe playing by itself: headless, real time, against the test process's server, its player one of the test's
/// own: the check of the real clock and of the process's output and exit code. The run is a process of its own, so
/// it goes alongside the in-process tests.
/// </summary>
public sealed partial class AutoplayTests
{
    const string Password = "pw-auto";

    sealed class Run
    {
        public required Process Process;
        public readonly StringBuilder Out = new();
        public int Exit => Process.ExitCode;
        public string Text { get { lock (Out) return Out.ToString(); } }
        public Match Summary => SummaryLine().Match(Text);
    }

    [GeneratedRegex(@"^autoplay: (\d+) rounds, staked ([\d.]+), won ([\d.]+), balance ([\d.-]+)\s*$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    static Run Start(int scene, string login, int rounds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Autoplay).Assembly.Location);
        foreach (var a in new[]
        {
            "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--autoplay", rounds.ToString(CultureInfo.InvariantCulture),
            "--server", "127.0.0.1", "--game-port", TestServer.Server.GamePort.ToString(CultureInfo.InvariantCulture),
            "--web-port", TestServer.Server.WebPort.ToString(CultureInfo.InvariantCulture),
            "--login", login, "--password", Password,
            "--data-dir", Path.Combine(Path.GetTempPath(), "spinora-auto-" + Guid.NewGuid().ToString("N")),
        }) psi.ArgumentList.Add(a);
        var run = new Run { Process = Process.Start(psi)! };
        run.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.Out) run.Out.AppendLine(e.Data); };
        run.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.Out) run.Out.AppendLine(e.Data); };
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    static void Finish(Run run, int seconds = 240)
    {
        if (!run.Process.WaitForExit(seconds * 1000))
        {
            run.Process.Kill(true);
            Assert.Fail("the exe did not finish:\n" + run.Text);
        }
        run.Process.WaitForExit();
    }

    [Fact]
    public async Task The_exe_plays_three_rounds_in_real_time_then_prints_the_summary_and_exits_0()
    {
        var login = TestServer.NewLogin("auto");
        var id = await TestServer.AddPlayerAsync(login, Password, 20_000);
        var run = Start(2, login, 3);
        Finish(run);
        Assert.True(run.Exit == 0, run.Text);
        var m = run.Summary;
        Assert.True(m.Success, run.Text);
        Assert.Equal("3", m.Groups[1].Value);
        // 534 a round on a fresh table, the same again on each re-bet.
        Assert.Equal("1602.00", m.Groups[2].Value);
        Assert.Equal((double)await TestServer.BalanceAsync(id), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The command line's play in the test process, on the clock the host shares with the server: the rounds asked for,
/// and each way it stops early.
/// </summary>
[Collection("Engine")]
public sealed class AutoplayRoomTests
{
    /// <summary>Opens the room as the exe does with --autoplay: the play starts with the room.</summary>
    static GameRig Play(int scene, long balance, int rounds) =>
        GameRig.Open(scene, balance, beforeOpen: () => Autoplay.CommandLineRounds = rounds);

    /// <summary>Runs until the play has ended (it quits the host); its summary, taken before the host resets it.</summary>
    static (int exit, string summary, string reason) Finish(GameRig g, Autoplay auto)
    {
        Assert.True(g.Until(() => Autoplay.ExitCode != null, 900), "the play ended: " + auto.Summary());
        return (Autoplay.ExitCode!.Value, auto.Summary(), auto.stopReason);
    }

    [Theory]
    [InlineData(2)] // game type "1", European
    [InlineData(4)] // game type "3", American
    public async Task Three_rounds_then_the_summary_and_exit_0(int scene)
    {
        using var g = Play(scene, 20_000, 3);
        var (exit, summary, reason) = Finish(g, g.Rig.flow.autoplay);
        Assert.Equal(0, exit);
        Assert.Equal("done", reason);
        var balance = (double)await TestServer.BalanceAsync(g.Id);
        // 534 a round on a fresh table, the same again on each re-bet.
        Assert.Matches(@"^autoplay: 3 rounds, staked 1602\.00, won [\d.]+, balance " + Regex.Escape(balance.ToString("F2", CultureInfo.InvariantCulture)) + "$", summary);
    }

    [Fact]
    public async Task A_balance_below_the_rounds_stakes_stops_at_once()
    {
        using var g = Play(2, 533, 3);
        var (exit, summary, reason) = Finish(g, g.Rig.flow.autoplay);
        Assert.Equal(0, exit);
        Assert.Equal("balance", reason);
        Assert.Equal("autoplay: 0 rounds, staked 0.00, won 0.00, balance 533.00", summary);
        Assert.Equal(533, await TestServer.BalanceAsync(g.Id));
    }

    [Fact]
    public async Task An_operator_push_that_empties_the_balance_stops_it()
    {
        using var g = Play(2, 20_000, 50);
        var auto = g.Rig.flow.autoplay;
        // Once the first game is on the server, the operator takes the whole balance.
        Assert.True(g.Until(() => auto.roundsPlayed >= 1, 300), "a first round");
        Assert.NotEqual(20_000, await TestServer.BalanceAsync(g.Id));
        Assert.Equal("0", await account.LobbyTests.OperatorBalanceAsync(g.Id, 0));
        var (exit, summary, reason) = Finish(g, auto);
        Assert.Equal(0, exit);
        Assert.Equal("balance", reason);
        var m = Regex.Match(summary, @"^autoplay: (\d+) rounds, staked [\d.]+, won [\d.]+, balance 0\.00$");
        Assert.True(m.Success, summary);
        Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 3);
    }

    [Fact]
    public async Task A_kick_stops_it_with_exit_1_and_the_reason()
    {
        using var g = Play(2, 20_000, 50);
        var auto = g.Rig.flow.autoplay;
        Assert.True(g.Until(() => auto.roundsPlayed >= 1, 300), "a first round");
        // Signing the same player in elsewhere kicks the room's connection.
        using (var http = new HttpClient())
        using (var reply = await http.PostAsync(Endpoints.Login,
                   new FormUrlEncodedContent([new("email", g.Login), new("password", GameRig.Password)])))
            Assert.True(reply.IsSuccessStatusCode);
        var (exit, _, reason) = Finish(g, auto);
        Assert.Equal(1, exit);
        Assert.Equal("kicked", reason);
    }
}

public sealed class AutoplayOptionTests
{
    [Theory]
    [InlineData("--scene|2|--autoplay|3", 3, null)]
    [InlineData("--autoplay=5|--scene|7", 5, null)]
    [InlineData("--scene|2|--autoplay|0", null, "--autoplay needs a whole number from 1, not 0")]
    [InlineData("--scene|2|--autoplay|x", null, "--autoplay needs a whole number from 1, not x")]
    [InlineData("--autoplay|3", 3, "--autoplay needs --scene N of a room (2 to 7)")]
    [InlineData("--scene|1|--autoplay|3", 3, "--autoplay needs --scene N of a room (2 to 7)")]
    public void Rounds_and_a_room_are_needed(string args, int? rounds, string? problem)
    {
        var c = CommandLine.Parse(args.Split('|'));
        Assert.Equal(rounds, c.AutoplayRounds);
        if (problem == null) Assert.Empty(c.Problems);
        else Assert.Contains(problem, c.Problems);
    }
}

[Collection("Engine")]
public sealed class AutoplayPlanTests
{
    [Theory]
    [InlineData(WheelKind.European)]
    [InlineData(WheelKind.American)]
    public void A_fresh_table_gets_the_smallest_stake_each_kind_allows(WheelKind wheel)
    {
        using var host = Spinora.Engine.Host.CreateHeadless(new Spinora.Engine.HostOptions { VirtualStep = 0.05f });
        Spinora.Engine.SceneManager.Register(2, "Room", _ => RoomScene.Build("1", wheel));
        Spinora.Engine.SceneManager.LoadScene(2);
        host.Step();
        var plan = Autoplay.FreshPlan();
        Assert.Equal(
            [(BetType.Red, 500f), (BetType.Row, 10f), (BetType.Dozen, 10f), (BetType.DoubleStreet, 10f),
             (BetType.Straight, 1f), (BetType.Split, 1f), (BetType.Street, 1f), (BetType.Corner, 1f)],
            plan.Select(p => (p.space.betType, p.amount)));
        Assert.Equal(534, plan.Sum(p => p.amount));
    }
}
