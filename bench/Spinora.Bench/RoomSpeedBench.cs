using System.Globalization;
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

    static Measured? Spins(SignedInRoom room, int spins, bool piles, out int chips)
    {
        var all = new FrameTimer();
        var steady = new FrameTimer();
        chips = 0;
        // One spin unmeasured first: the code paths warm up.
        for (var i = -1; i < spins; i++)
        {
            if (!room.LayTable(piles)) return null;
            chips = room.Chips;
            if (!room.Roll((i + 40) % 37)) return null;
            var ball = room.rig.wheel.ball;
            if (i < 0) { room.host.RunUntil(() => !ball.spinning, 120); continue; }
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
