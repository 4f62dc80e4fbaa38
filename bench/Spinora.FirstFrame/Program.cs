using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs program that draws the game's first frame (the sign-in screen) by hand, with the same system
// fonts at the same sizes, then prints the milliseconds from its process start to that frame and exits. The
// start-up bench runs it beside the game to show what the engine and the game add.
static string? FindFont(string pattern)
{
    try
    {
        var psi = new ProcessStartInfo("fc-match", ["--format=%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        if (p == null) return null;
        var path = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(3000);
        return File.Exists(path) ? path : null;
    }
    catch (Exception) { return null; }
}

var codepoints = new List<int>();
for (var c = 32; c < 127; c++) codepoints.Add(c);
for (var c = 160; c < 256; c++) codepoints.Add(c);
var cps = codepoints.ToArray();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Spinora");
Raylib.SetTargetFPS(0);

var regularPath = FindFont("sans");
var boldPath = FindFont("sans:bold") ?? regularPath;
Font Load(string? path, int size) => path == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, size, cps, cps.Length);
var title = Load(boldPath, 72);
var heading = Load(boldPath, 30);
var f26 = Load(regularPath, 26);
var f22 = Load(regularPath, 22);
var f20 = Load(regularPath, 20);
var f18 = Load(regularPath, 18);

var bg = new Color(18, 22, 32, 255);
var gold = new Color(255, 209, 89, 255);
var text = new Color(217, 224, 235, 255);
var panel = new Color(33, 41, 56, 242);
var field = new Color(245, 246, 248, 255);
var blue = new Color(51, 115, 204, 255);

void Centred(Font f, string s, float size, float cx, float y, Color c)
{
    var w = Raylib.MeasureTextEx(f, s, size, 0).X;
    Raylib.DrawTextEx(f, s, new Vector2(MathF.Round(cx - w / 2), y), size, 0, c);
}

Raylib.BeginDrawing();
Raylib.ClearBackground(bg);
Centred(title, "Spinora", 72, 640, 34, gold);
Centred(f26, "European and American roulette", 26, 640, 116, text);
Raylib.DrawRectangleRounded(new Rectangle(400, 220, 480, 400), 0.06f, 8, panel);
Raylib.DrawTextEx(heading, "Sign in", new Vector2(430, 244), 30, 0, Color.White);
Raylib.DrawRectangleRounded(new Rectangle(430, 300, 420, 52), 0.1f, 8, field);
Raylib.DrawTextEx(f22, "User name", new Vector2(442, 314), 22, 0, Color.Gray);
Raylib.DrawRectangleRounded(new Rectangle(430, 366, 420, 52), 0.1f, 8, field);
Raylib.DrawTextEx(f22, "Password", new Vector2(442, 380), 22, 0, Color.Gray);
Raylib.DrawRectangleRounded(new Rectangle(430, 440, 420, 56), 0.1f, 8, blue);
Centred(f22, "Log in", 22, 640, 456, Color.White);
Raylib.DrawRectangleRounded(new Rectangle(24, 652, 240, 48), 0.1f, 8, new Color(77, 84, 102, 255));
Centred(f20, "Check for updates", 20, 144, 664, Color.White);
Raylib.DrawTextEx(f18, "Version 3.4", new Vector2(1175, 676), 18, 0, text);
Raylib.EndDrawing();

using (var self = Process.GetCurrentProcess())
    Console.Out.WriteLine("startup-ms " + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
Console.Out.Flush();

foreach (var f in new[] { title, heading, f26, f22, f20, f18 })
    if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
Raylib.CloseWindow();
