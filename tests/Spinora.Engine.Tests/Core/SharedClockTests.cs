using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine.Tests.Net;

namespace Spinora.Engine.Tests.Core;

/// <summary>A clock that a headless host on the virtual clock moves on, for work on other threads to keep time by.</summary>
[Collection("Engine")]
public sealed class SharedClockTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.25)]
    public async Task Timers_on_it_tick_with_the_frames_and_no_faster_than_its_speed_limit(double period)
    {
        var clock = new SharedClock { MaxSpeed = 50 };
        // Read from the clock's birth: the first frame counts the real time since then (the host's set-up) as part
        // of its step, so a start read later would miss that part of the 20 seconds.
        var start = clock.GetUtcNow();
        var real = Stopwatch.StartNew();
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f, SharedClock = clock });
        var counted = 0;
        using var stop = new CancellationTokenSource();
        var ticker = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(period), clock);
            while (await timer.WaitForNextTickAsync(stop.Token)) Interlocked.Increment(ref counted);
        });
        host.RunFor(20);
        var moved = (clock.GetUtcNow() - start).TotalSeconds;
        var seconds = real.Elapsed.TotalSeconds;
        Thread.Sleep(50);
        // The ticks kept pace with the host's 20 virtual seconds (a late thread may merge two), and the clock ran
        // at most at its limit.
        var ticks = (int)Math.Round(20 / period);
        Assert.InRange(Volatile.Read(ref counted), ticks / 2, ticks);
        Assert.InRange(moved, 20 - 1e-3, 20 + seconds);
        Assert.True(seconds >= 20.0 / clock.MaxSpeed * 0.9, "ran " + seconds);
        Assert.True(clock.Skipped > TimeSpan.FromSeconds(10));
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ticker);
    }

    [Fact]
    public async Task The_host_moves_it_no_further_while_a_request_is_on_its_way()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/late", async () => { await Task.Delay(400); return Results.Text("late"); }));
        var clock = new SharedClock { MaxSpeed = 1000 };
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f, SharedClock = clock });
        using var due = new ManualResetEventSlim();
        using var timer = clock.CreateTimer(_ => due.Set(), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        var request = HttpRequest.Get(server.BaseUrl + "/late").SendWebRequest();
        var frames = Time.frameCount;
        Assert.True(host.RunUntil(() => request.isDone, 60));
        Assert.Equal("late", request.text);
        // A few frames and the real 0.4 s, not the 20 s the frames would have run at the speed limit.
        Assert.InRange(Time.frameCount - frames, 1, 5);
        Assert.False(due.IsSet);
        host.RunFor(31);
        // It fires on the thread pool.
        Assert.True(due.Wait(5000));
    }

    [Fact]
    public async Task A_request_that_never_answers_holds_the_clock_once_not_every_frame()
    {
        using var hold = new CancellationTokenSource();
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/never", async (HttpContext ctx) =>
            {
                try { await Task.Delay(Timeout.Infinite, hold.Token); } catch (OperationCanceledException) { }
                return Results.Text("late");
            }));
        var clock = new SharedClock { MaxSpeed = 1000, NetworkWaitLimit = TimeSpan.FromMilliseconds(200) };
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f, SharedClock = clock });
        var request = HttpRequest.Get(server.BaseUrl + "/never").SendWebRequest();
        var real = Stopwatch.StartNew();
        host.RunFor(5);
        // 100 frames: the first waited out the limit, the others went on (200 ms each would be 20 s).
        Assert.False(request.isDone);
        Assert.True(real.Elapsed < TimeSpan.FromSeconds(10), "ran " + real.Elapsed);
        hold.Cancel();
        Assert.True(host.RunUntil(() => request.isDone, 60));
    }
}
