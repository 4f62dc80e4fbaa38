/*
 * Checks autoplay from two sides: as a child dotnet process judged by its output, its exit code
 * and the server's balance, and inside the test process, where the play's own fields can be read.
 * For a child process, Start launches it and collects its output, Finish waits for its end, and
 * the summary pattern picks the figures out. The in-process tests open a room, run the host until
 * Autoplay.ExitCode is set, and compare reason, summary and balance. A player has to exist on the
 * server before the play starts, and the balance is compared once it has ended. The stake of 534 a
 * round, on which many figures rest, is itself checked by the plan test.
 */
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

    /// <summary>
    /// One child process with its output gathered in a single buffer. Exit can be read only after
    /// the process has ended, so Finish comes first.
    /// </summary>
    sealed class Run
    {
        public required Process Process;
        public readonly StringBuilder Out = new();
        public int Exit => Process.ExitCode;
        /// <summary>
        /// The reader callbacks append from other threads while a test may be reading, so both
        /// sides lock the same builder.
        /// </summary>
        public string Text { get { lock (Out) return Out.ToString(); } }
        public Match Summary => SummaryLine().Match(Text);
    }

    /// <summary>
    /// Groups 1 to 4 are rounds, staked, won and balance. Multiline lets the anchors match one line
    /// within the whole output, and the trailing \s* accepts a carriage return. With no such line
    /// in the output, Summary.Success is false, which one test relies on.
    /// </summary>
    [GeneratedRegex(@"^autoplay: (\d+) rounds, staked ([\d.]+), won ([\d.]+), balance ([\d.-]+)\s*$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    /// <summary>
    /// Starts the client against the given server, or the shared test server when none is given.
    /// Extra options go to the end of the argument list.
    /// </summary>
    static Run Start(int scene, string login, int rounds, Spinora.Server.SpinoraServer? server = null, params string[] extra)
    {
        server ??= TestServer.Server;
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // entry as one argument, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Autoplay).Assembly.Location);
        // Numbers are written with the invariant culture so the test machine's locale cannot alter
        // them. The Guid gives each run a data directory of its own, so runs side by side do not
        // meet in one folder.
        foreach (var a in new[]
        {
            "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--autoplay", rounds.ToString(CultureInfo.InvariantCulture),
            "--server", "127.0.0.1", "--game-port", server.GamePort.ToString(CultureInfo.InvariantCulture),
            "--web-port", server.WebPort.ToString(CultureInfo.InvariantCulture),
            "--login", login, "--password", Password,
            "--data-dir", Path.Combine(Path.GetTempPath(), "spinora-auto-" + Guid.NewGuid().ToString("N")),
        }.Concat(extra)) psi.ArgumentList.Add(a);
        var run = new Run { Process = Process.Start(psi)! };
        // A null Data marks the end of the stream, not a line. The handlers are attached before
        // reading begins, so no line is missed, and both streams are read so the child cannot
        // block on a full pipe.
        run.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.Out) run.Out.AppendLine(e.Data); };
        run.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.Out) run.Out.AppendLine(e.Data); };
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    static void Finish(Run run, int seconds = 240)
    {
        // WaitForExit takes milliseconds. On a timeout the whole process tree is killed before the
        // test fails, so nothing is left running.
        if (!run.Process.WaitForExit(seconds * 1000))
        {
            run.Process.Kill(true);
            Assert.Fail("the exe did not finish:\n" + run.Text);
        }
        // The wait with a timeout can return before the redirected output has been fully
        // delivered. This one, without a timeout, also waits for both streams to end, so Text is
        // complete afterwards.
        run.Process.WaitForExit();
    }

    [Fact]
    public async Task The_exe_plays_three_rounds_in_real_time_then_prints_the_summary_and_exits_0()
    {
        var login = TestServer.NewLogin("auto");
        var id = await TestServer.AddPlayerAsync(login, Password, 20_000);
        var run = Start(2, login, 3);
        Finish(run);
        // Assert.True with the text as its message, instead of Assert.Equal, puts the child's
        // output into the failure report.
        Assert.True(run.Exit == 0, run.Text);
        var m = run.Summary;
        Assert.True(m.Success, run.Text);
        Assert.Equal("3", m.Groups[1].Value);
        // 534 a round on a fresh table, the same again on each re-bet.
        Assert.Equal("1602.00", m.Groups[2].Value);
        // The printed balance is compared with the server's, so a client that only added up its
        // own figures wrongly would be caught. The amount won depends on the spin and is not fixed
        // here.
        Assert.Equal((double)await TestServer.BalanceAsync(id), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        Assert.Contains("autoplay stopped: done", run.Text);
    }

    [Fact]
    public async Task A_lost_connection_is_no_kick_exits_1_and_reports_the_balance_the_server_has()
    {
        // A server of this test's own, stopped under the run.
        var options = TestServer.Options;
        var dir = Path.Combine(Path.GetTempPath(), "spinora-auto-lost-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port. The data directory is kept by name because a
        // second server is started on it later.
        var own = new Spinora.Server.ServerOptions
        {
            GamePort = 0, WebPort = 0, DataDir = dir, PasswordIterations = 1000, LogLevel = "Warning",
            LoginFailuresPerLogin = options.LoginFailuresPerLogin, MinBetWindowSeconds = 0,
        };
        var server = await Spinora.Server.SpinoraServer.StartAsync(own);
        // Declared outside the try because both are needed after the server has been stopped.
        long id;
        Run run;
        try
        {
            var login = TestServer.NewLogin("auto-lost");
            id = await server.AddUserAsync(login, Password, "Lost", 20_000);
            run = Start(2, login, 50, server);
            // A balance other than 20,000 shows that a bet has reached the server, so the stop
            // falls into a play under way. The loop also ends after 120 s or when the child exits,
            // and the assertion after it then tells whether a bet was seen.
            var until = DateTime.UtcNow.AddSeconds(120);
            while (await server.GetBalanceAsync(id) == 20_000 && DateTime.UtcNow < until && !run.Process.HasExited) await Task.Delay(100);
            Assert.NotEqual(20_000, await server.GetBalanceAsync(id));
        }
        finally
        {
            // Stopping the server is what cuts the client's connection. In the finally block it
            // also happens when an assertion above fails.
            await server.StopAsync();
        }
        Finish(run);
        Assert.True(run.Exit == 1, run.Text);
        Assert.DoesNotContain("kicked", run.Text);
        // Either reason is accepted, because it depends on the moment of the cut which one the
        // client meets first.
        Assert.Matches("autoplay stopped: (connection lost|offline return)", run.Text);
        var m = run.Summary;
        Assert.True(m.Success, run.Text);
        own.GamePort = own.WebPort = 0;
        // The stopped server can no longer be asked, so a new one on the same data directory reads
        // back the stored balance. It gets free ports again, as no client has to find it.
        await using var again = await Spinora.Server.SpinoraServer.StartAsync(own);
        Assert.Equal((double)await again.GetBalanceAsync(id), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        // The second server is disposed only when the method ends and may still hold files here,
        // so a failed delete does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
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
    static (int exit, string summary, string reason) Finish(Driver g, Autoplay auto)
    {
        // ExitCode is static, shared by the whole process, which is why these tests sit in the
        // Engine collection and do not run beside its other tests.
        Assert.True(g.RunUntil(() => Autoplay.ExitCode != null, 900), "the play ended: " + auto.Summary());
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
        // The balance is escaped so that its dot matches only a dot. The amount won stays open
        // because the pocket is not fixed.
        var balance = (double)await TestServer.BalanceAsync(g.Id);
        // 534 a round on a fresh table, the same again on each re-bet.
        Assert.Matches(@"^autoplay: 3 rounds, staked 1602\.00, won [\d.]+, balance " + Regex.Escape(balance.ToString("F2", CultureInfo.InvariantCulture)) + "$", summary);
    }

    [Fact]
    public async Task A_balance_below_the_rounds_stakes_stops_at_once_with_exit_3()
    {
        // 533 is one less than the 534 a first round costs, so no bet may be placed and the
        // server's balance must stay as it was.
        using var g = Play(2, 533, 3);
        var (exit, summary, reason) = Finish(g, g.Rig.flow.autoplay);
        Assert.Equal(Autoplay.ExitBalanceTooLow, exit);
        Assert.Equal("balance too low", reason);
        Assert.Equal("autoplay: 0 rounds, staked 0.00, won 0.00, balance 533.00", summary);
        Assert.Equal(533, await TestServer.BalanceAsync(g.Id));
    }

    [Fact]
    public async Task An_operator_push_that_empties_the_balance_stops_it_with_exit_3()
    {
        // Fifty rounds keep the play from ending by itself before the operator steps in.
        using var g = Play(2, 20_000, 50);
        var auto = g.Rig.flow.autoplay;
        // Once the first game is on the server (its reply's outcome stored, the ball running), the operator takes
        // the whole balance.
        Assert.True(g.RunUntil(() => SceneRoulette.GameStarted && Spinora.Engine.Prefs.GetInt(PrefKeys.outcome) >= 0, 300), "a first spin");
        // The stakes have already been taken here, so the operator's change comes after a real
        // bet.
        Assert.NotEqual(20_000, await TestServer.BalanceAsync(g.Id));
        Assert.Equal("0", await account.LobbyTests.OperatorBalanceAsync(g.Id, 0));
        // The push reaches the room before its next frame, so the next round meets the empty balance.
        Assert.True(g.WaitReal(() => Volatile.Read(ref g.Controller.newBlance) == "0"), "the push arrived");
        var (exit, summary, reason) = Finish(g, auto);
        // Stopped before the next round; or, when that round's bets were already on their way, refused by the
        // server, which is an offline return.
        if (exit == Autoplay.ExitLeft) Assert.Equal(Autoplay.OfflineReturn, reason);
        else
        {
            Assert.Equal(Autoplay.ExitBalanceTooLow, exit);
            Assert.Equal("balance too low", reason);
        }
        // Whichever way it stopped, the summary must end on the operator's balance of 0.00. At
        // least one round counts, since the first was on the server before the push.
        var m = Regex.Match(summary, @"^autoplay: (\d+) rounds, staked [\d.]+, won [\d.]+, balance 0\.00$");
        Assert.True(m.Success, summary);
        Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 3);
    }

    [Fact]
    public async Task A_kick_stops_it_with_exit_1_and_the_reason()
    {
        using var g = Play(2, 20_000, 50);
        var auto = g.Rig.flow.autoplay;
        // Waiting for the first spin makes the kick hit a play in progress and not the room's
        // opening.
        Assert.True(g.RunUntil(() => SceneRoulette.GameStarted && Spinora.Engine.Prefs.GetInt(PrefKeys.outcome) >= 0, 300), "a first spin");
        // Signing the same player in elsewhere kicks the room's connection.
        using (var http = new HttpClient())
        using (var reply = await http.PostAsync(Endpoints.Login,
                   new FormUrlEncodedContent([new("email", g.Login), new("password", GameRig.Password)])))
            Assert.True(reply.IsSuccessStatusCode);
        var (exit, _, reason) = Finish(g, auto);
        Assert.Equal(1, exit);
        // Exit code 1 is also used for a lost connection and for autoplay being switched off, so
        // the reason is what identifies the kick.
        Assert.Equal("kicked", reason);
    }
}

public sealed partial class AutoplayTests
{
    [Fact]
    public async Task A_loss_limit_of_600_ends_five_rounds_after_the_first_against_a_player_who_loses()
    {
        var login = TestServer.NewLogin("auto-loser");
        var id = await TestServer.AddPlayerAsync(login, Password, 20_000);
        // The pocket is fixed under this player's id and has to be set before the run starts. The
        // plan test proves that no bet of a fresh table covers it, so the round loses the full
        // 534.
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Spinora.Server.Games.GameService>(TestServer.Server.Services)
            .FixedPockets[id] = autoplay.AutoplayLimitTests.LosingPocket;
        var run = Start(2, login, 5, null, "--loss-limit", "600");
        Finish(run);
        Assert.True(run.Exit == 0, run.Text);
        // 534 lost; a second round could lose 534 more, past 600.
        Assert.Matches(@"autoplay: 1 rounds, staked 534\.00, won 0\.00, balance 19466\.00", run.Text);
        // Reaching the limit exits with 0 just like a finished play, so only this line tells the
        // two apart.
        Assert.Contains("autoplay stopped: loss limit", run.Text);
        Assert.Equal(19_466, await TestServer.BalanceAsync(id));
    }

    [Fact]
    public async Task Switched_off_by_the_operator_it_stops_after_the_sign_in_with_exit_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinora-no-autoplay-" + Guid.NewGuid().ToString("N"));
        // The switch applies to a whole server, so this test starts its own and leaves the shared
        // one as it is.
        await using var server = await Spinora.Server.SpinoraServer.StartAsync(new Spinora.Server.ServerOptions
        {
            GamePort = 0, WebPort = 0, DataDir = dir, PasswordIterations = 1000, LogLevel = "Warning", AutoplayAllowed = false,
        });
        try
        {
            var login = TestServer.NewLogin("auto-off");
            var id = await server.AddUserAsync(login, Password, "Tester", 20_000);
            var run = Start(2, login, 3, server);
            Finish(run, 120);
            Assert.True(run.Exit == 1, run.Text);
            Assert.Contains(Autoplay.SwitchedOff, run.Text);
            // No round was started, so no summary is printed and the balance stays at 20,000.
            Assert.False(run.Summary.Success, run.Text);
            Assert.Equal(20_000, await server.GetBalanceAsync(id));
        }
        finally
        {
            // The server is stopped before its data directory is deleted. The await using disposes
            // it once more when the method ends.
            await server.StopAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Each case is a command line with its arguments separated by a bar. The number of rounds is kept
/// even when another option is wrong: "--autoplay|3" without a scene still gives 3, along with the
/// problem.
/// </summary>
public sealed class AutoplayOptionTests
{
    [Theory]
    [InlineData("--scene|2|--autoplay|3", 3, null)]
    [InlineData("--autoplay=5|--scene|7", 5, null)]
    [InlineData("--scene|2|--autoplay|0", null, "--autoplay needs a whole number from 1, not 0")]
    [InlineData("--scene|2|--autoplay|x", null, "--autoplay needs a whole number from 1, not x")]
    [InlineData("--autoplay|3", 3, "--autoplay needs --scene N of a room (2 to 7)")]
    [InlineData("--scene|1|--autoplay|3", 3, "--autoplay needs --scene N of a room (2 to 7)")]
    [InlineData("--scene|2|--autoplay|5|--loss-limit|600", 5, null)]
    [InlineData("--scene|2|--autoplay|5|--win-limit=250.5", 5, null)]
    [InlineData("--scene|2|--autoplay|5|--loss-limit|0", 5, "--loss-limit needs an amount above 0, not 0")]
    [InlineData("--scene|2|--autoplay|5|--win-limit|x", 5, "--win-limit needs an amount above 0, not x")]
    [InlineData("--scene|2|--loss-limit|600", null, "--loss-limit and --win-limit need --autoplay ROUNDS")]
    public void Rounds_and_a_room_are_needed(string args, int? rounds, string? problem)
    {
        var c = CommandLine.Parse(args.Split('|'));
        Assert.Equal(rounds, c.AutoplayRounds);
        // A valid line must report no problem at all, while an invalid one needs only to include
        // the expected text.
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
        // FreshPlan is given no table, so the room has to be loaded and stepped before the call.
        var plan = Autoplay.FreshPlan();
        // One large bet and seven small ones: 500 + 3 × 10 + 4 × 1 = 534. Changing an amount here
        // also changes the 1602, 533, 600 and 19,466 in the other tests.
        Assert.Equal(
            [(BetType.Red, 500f), (BetType.Row, 10f), (BetType.Dozen, 10f), (BetType.DoubleStreet, 10f),
             (BetType.Straight, 1f), (BetType.Split, 1f), (BetType.Street, 1f), (BetType.Corner, 1f)],
            plan.Select(p => (p.space.betType, p.amount)));
        Assert.Equal(534, plan.Sum(p => p.amount));
        // The pocket the limit tests make a player lose on: no space of the plan covers it.
        var layout = wheel == WheelKind.American ? Spinora.Rules.TableLayout.American : Spinora.Rules.TableLayout.European;
        // A return of 0 on a stake of 1 means the bet loses. On failure the message lists the
        // pockets from 0 to 36 that the whole plan loses on, from which a new LosingPocket can be
        // chosen.
        Assert.True(plan.All(p => layout.Return(p.space.key, 1, autoplay.AutoplayLimitTests.LosingPocket) == 0),
            string.Join(" ", plan.Select(p => p.space.key)) + " losing: " + string.Join(",", Enumerable.Range(0, 37).Where(n => plan.All(p => layout.Return(p.space.key, 1, n) == 0))));
    }
}

/// <summary>The Auto control in a real room: what its summary says when it is stopped.</summary>
[Collection("Engine")]
public sealed class AutoplayStopTests
{
    [Fact]
    public async Task Stopped_in_the_third_round_it_counts_three_and_gives_the_servers_balance()
    {
        using var room = Spinora.Tests.table.Room.Open("1", WheelKind.European, balance: 20_000, signIn: true);
        var auto = room.Rig.flow.autoplay;
        auto.Begin(0);
        // The third round's bets answered, its ball still running.
        Assert.True(room.StepUntilReal(() => auto.roundsPlayed == 2 && Spinora.Engine.Prefs.GetInt(PrefKeys.outcome) >= 0 && room.Rig.wheel.ball.spinning, 120),
            "the third round began");
        // Toggle stops a running play. The count goes from 2 to 3 at once, because the third
        // round's stake is already with the server.
        auto.Toggle();
        Assert.False(auto.running);
        Assert.Equal(3, auto.roundsPlayed);
        Assert.Equal(3 * 534, auto.staked);
        // Assert.Single also proves that stopping prints the summary just once.
        var summary = Assert.Single(room.Lines, l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
        var balance = (await TestServer.BalanceAsync(room.Id)).ToString("F2", CultureInfo.InvariantCulture);
        Assert.EndsWith("balance " + balance, summary);
        Assert.Contains("autoplay stopped: stopped", room.Lines);
        // The round plays out, and is not counted again.
        Assert.True(room.Host.RunUntil(() => !room.Rig.wheel.ball.spinning, 45));
        // A few more seconds let whatever follows the ball's stop run, so a late second count
        // would show.
        room.Host.RunFor(3);
        Assert.Equal(3, auto.roundsPlayed);
    }
}
