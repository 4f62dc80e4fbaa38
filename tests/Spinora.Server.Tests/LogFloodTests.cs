/*
 * Checks that repeated refusals cannot flood the log and that a line with an exception keeps its
 * shape. The first test sends bets to the running server, reads the captured lines and moves the
 * clock past a minute to bring out the count of what was left out. The second calls the line
 * formatter directly with a prepared exception and sends no request.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Tests;

/// <summary>Every log line captured, on a clock moved by hand.</summary>
public sealed class LoggedFixture : ServerFixture
{
    private readonly ManualClock _clock = new();

    public ManualClock ManualClock => _clock;
    public override TimeProvider Clock => _clock;

    public LoggedFixture() => Logs = new LogCapture();

    protected override void Configure(ServerOptions options) => options.LogLevel = "Information";
}

public class LogFloodTests(LoggedFixture fixture) : IClassFixture<LoggedFixture>
{
    [Fact]
    public async Task Repeated_bet_refusals_write_a_few_lines_a_minute_then_say_how_many_went_unlogged()
    {
        var player = await fixture.NewPlayerAsync(balance: 10);
        // The space at the end keeps player 1 from matching the lines of player 12.
        string mark = $"player {player.Id} ";
        const int sent = 40;
        // A bet of 50 against a balance of 10 is refused each time, and since the clock stands
        // still all 40 refusals fall in the same minute.
        for (int i = 0; i < sent; i++)
            Assert.Equal(HttpStatusCode.Conflict, (await fixture.Api.BetAsync(player.Id, "1", ("red", 50))).Status);
        var lines = fixture.Logs!.Lines.Where(l => l.Contains(mark, StringComparison.Ordinal)).ToList();
        Assert.Equal(RefusalLog.PerMinute, lines.Count(l => l.Contains("refused", StringComparison.Ordinal)));
        Assert.Contains("unlogged this minute", lines[^1]);

        fixture.ManualClock.Advance(TimeSpan.FromSeconds(61));
        // One more refusal in the new minute brings out the count for the old one. It is not part
        // of that count, which stays at the 40 sent less those logged.
        await fixture.Api.BetAsync(player.Id, "1", ("red", 50));
        Assert.Contains(fixture.Logs.Lines, l => l.Contains(mark, StringComparison.Ordinal)
            && l.Contains($"{sent - RefusalLog.PerMinute} further bet refusals", StringComparison.Ordinal));
    }

    private static Exception Thrown()
    {
        // Throwing gives the inner exception a stack trace that names this method. The outer one
        // is only created and has no trace, so the method's name in a line shows that the inner
        // stack was written.
        try { throw new InvalidOperationException("Reading is already in progress."); }
        catch (InvalidOperationException e) { return new IOException("connection fault", e); }
    }

    [Theory]
    [InlineData("Microsoft.AspNetCore.Server.Kestrel", false)]
    [InlineData("Microsoft.AspNetCore.Server.Kestrel.Connections", false)]
    [InlineData("Spinora.Server.Storage.Store", true)]
    public void A_line_with_an_exception_stays_one_line_and_a_connection_fault_carries_no_stack(string category, bool stack)
    {
        string line = ConsoleFormat.Line(LogLevel.Warning, category, 0, "Connection processing ended abnormally.", Thrown(), DateTime.Now);
        // Empty pieces are dropped, so a line break at the end is allowed but one inside the text
        // is not.
        Assert.Single(line.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Connection processing ended abnormally.", line);
        Assert.Contains(stack ? "connection fault" : "InvalidOperationException: Reading is already in progress.", line);
        Assert.Equal(stack, line.Contains(nameof(Thrown), StringComparison.Ordinal));
    }
}
