using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Spinora;
using Spinora.Engine;
using Spinora.BenchKit;

/// <summary>
/// How fast the headless host runs a real room: a manual European room signed in to the embedded server, on the
/// virtual clock at the room's 20 fps (0.05 s a frame), timed only while the ball runs; once with a pile on every
/// bet space and once with an empty table. Prints, last, one line with both speeds and the bytes a steady frame
/// allocates on the frame thread (past each spin's first two seconds, the frame in which the ball stops apart).
/// </summary>
static class RoomSpeedBench
{
    public static async Task<int> Run(int spins)
    {
        await using var room = await SignedInRoom.OpenAsync("roomspeed");
        if (room == null) return 1;
        if (!WarmUp(room, out var warm)) return 1;
        Console.WriteLine(warm);
        var busy = Spins(room, spins, piles: true, out var chips);
        var empty = Spins(room, spins, piles: false, out _);
        if (busy == null || empty == null) return 1;
        var spaces = room.rig.table.spaces.Count;
        Console.WriteLine($"busy room, {spaces} piles ({chips} chips), {busy.all.Frames} frames with the ball running: {busy.all.Milliseconds.Line()}");
        Console.WriteLine($"empty table, {empty.all.Frames} frames with the ball running: {empty.all.Milliseconds.Line()}");
        Console.WriteLine($"steady frames: {busy.steady.BytesPerFrame:F1} B per frame busy ({busy.steady.FramesWithoutAllocation} of {busy.steady.Frames} allocate nothing), "
            + $"{empty.steady.BytesPerFrame:F1} B empty ({empty.steady.FramesWithoutAllocation} of {empty.steady.Frames})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"room: {busy.all.TimesRealTime:F0} x real time with {spaces} piles, {empty.all.TimesRealTime:F0} x empty, {busy.steady.BytesPerFrame:F0} B per frame"));
        return 0;
    }

    sealed record Measured(FrameTimer all, FrameTimer steady);

    // The runtime compiles a method's optimised code in the background only once it has run a while, so a few spins
    // timed from a cold start time the unoptimised first code, which a player leaves behind in the first seconds of
    // play. Unmeasured spins, busy and empty in turn, run until the compiler has settled: at least MinWarmUp of
    // spinning, the last pair of spins compiling nothing (at most MaxWarmUp).
    static readonly TimeSpan MinWarmUp = TimeSpan.FromSeconds(3), MaxWarmUp = TimeSpan.FromSeconds(20);

    static bool WarmUp(SignedInRoom room, out string line)
    {
        line = "";
        var start = Stopwatch.GetTimestamp();
        var pairs = 0;
        long compiled;
        do
        {
            compiled = JitInfo.GetCompiledMethodCount();
            for (var k = 0; k < 2; k++)
            {
                if (!OneSpin(room, piles: k == 0, (pairs * 2 + k) % 37)) return false;
                room.host.RunUntil(() => !room.rig.wheel.ball.spinning, 120);
            }
            pairs++;
        } while (Stopwatch.GetElapsedTime(start) < MaxWarmUp
            && (Stopwatch.GetElapsedTime(start) < MinWarmUp || JitInfo.GetCompiledMethodCount() != compiled));
        line = string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {pairs * 2} spins unmeasured in {Stopwatch.GetElapsedTime(start).TotalSeconds:F1} s, {(JitInfo.GetCompiledMethodCount() == compiled ? "the compiler settled" : "the compiler still busy")}");
        return true;
    }

    // Lays the table and rolls; a reality check that came up meanwhile is answered as a player would, to go on.
    static bool OneSpin(SignedInRoom room, bool piles, int number)
    {
        AwaitReplies(room);
        if (RealityCheck.Showing) Component.FindObjectOfType<RealityCheck>()?.Continue();
        return room.LayTable(piles) && room.Roll(number);
    }

    // The last round's requests (the fairness proof and the next seed) are answered within the result's frames at the
    // room's own pace; on the virtual clock, which runs far ahead of the network, a reply would instead land seconds
    // into the next spin. So frames go on at a real pace until every request is answered (at most 5 real seconds).
    static void AwaitReplies(SignedInRoom room)
    {
        var until = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        for (var quiet = 0; quiet < 3 && Stopwatch.GetTimestamp() < until;)
        {
            quiet = NetActivity.InFlight == 0 ? quiet + 1 : 0;
            Thread.Sleep(1);
            room.host.Step();
        }
    }

    static Measured? Spins(SignedInRoom room, int spins, bool piles, out int chips)
    {
        var all = new FrameTimer();
        var steady = new FrameTimer();
        chips = 0;
        for (var i = 0; i < spins; i++)
        {
            if (!OneSpin(room, piles, (i + 40) % 37)) return null;
            chips = room.Chips;
            var ball = room.rig.wheel.ball;
            for (var f = 0; ball.spinning && f < 3000; f++)
            {
                var frame = FrameTimer.Measure(room.host);
                all.Record(frame);
                if (f >= 40 && ball.spinning) steady.Record(frame);
            }
        }
        return new Measured(all, steady);
    }
}
