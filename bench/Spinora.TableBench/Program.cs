using System.Diagnostics;
using Spinora.BenchKit;
using Spinora.Engine;

// Prints the cost of one bet placement (pointer release to labels, stored records included) and the headless
// frame cost of a signed-in manual room: idle, and with a pile on every bet space. Each figure is printed only
// when its set-up took (the room signed in, each placement laid, every pile laid). Run in Release:
//   dotnet run -c Release --project bench/Spinora.TableBench [-- --placements N --frames N]
Spinora.GameStatics.Register();
var placements = Arg("--placements", 5000);
var frames = Arg("--frames", 2000);

await using var room = await SignedInRoom.OpenAsync("tablebench");
if (room == null) return 1;
var host = room.host;
var rig = room.rig;
var input = host.Headless!;
rig.controls.chips[0].Select();
var straights = Enumerable.Range(0, 37).Select(n => rig.table.spaces[n.ToString(System.Globalization.CultureInfo.InvariantCulture)]).ToArray();

// The release frame of a click: the pointer ray, the limits, the pile rebuild, the pool, the records, the labels.
var release = new Samples();
var direct = new Samples();
var missed = 0;
for (var i = 0; i < placements; i++)
{
    // A game holds a few dozen placements; clear now and then so the bets text stays that size.
    if (i % 40 == 0) rig.room.OnButtonClear();
    var space = straights[i % straights.Length];
    var before = space.GetValue();
    input.PressObject(space.gameObject);
    host.Step();
    host.Step();
    input.ReleaseObject(space.gameObject);
    var t0 = Stopwatch.GetTimestamp();
    host.Step();
    release.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    if (!(space.GetValue() > before)) missed++;
}
for (var i = 0; i < placements; i++)
{
    if (i % 40 == 0) rig.room.OnButtonClear();
    var space = straights[i % straights.Length];
    var before = space.GetValue();
    var t0 = Stopwatch.GetTimestamp();
    space.OnRelease();
    direct.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    if (!(space.GetValue() > before)) missed++;
}
if (SetUp.Check(missed == 0, $"{missed} of {2 * placements} placements did not lay a chip"))
{
    Console.WriteLine($"one placement, {placements} times (chip 1 on the straights in turn, table cleared every 40), signed in:");
    Console.WriteLine($"  release frame (pointer to labels): {release.Line("ms", "F4")}");
    Console.WriteLine($"  placement alone (OnRelease):       {direct.Line("ms", "F4")}");
}

// The room standing still, then with a pile on every space of the table.
if (!room.LayTable(piles: false)) return 1;
var idle = new FrameTimer();
idle.StepFrames(host, frames);
Console.WriteLine($"idle room frame (empty table, signed in), {frames} frames: {idle.Milliseconds.Line("ms", "F4")}   allocated {idle.BytesPerFrame:F0} B/frame");
if (!room.LayTable(piles: true)) return 1;
var full = new FrameTimer();
host.RunFrames(10);
full.StepFrames(host, frames);
Console.WriteLine($"room frame with a pile on all {rig.table.spaces.Count} spaces ({room.Chips} chips), {frames} frames: {full.Milliseconds.Line("ms", "F4")}   allocated {full.BytesPerFrame:F0} B/frame");
return 0;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
