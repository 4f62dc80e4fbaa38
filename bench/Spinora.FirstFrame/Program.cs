using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The bare Raylib-cs program the benches hold the game against: it opens the same 1280x720 window and draws one
// frame of a title, a panel, a lit shape and two texts with the system fonts, prints "startup-ms N" (process start
// to that frame) and "rss-kb N", and exits; with --hold SECONDS it keeps drawing that frame so long (for its memory).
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

var hold = 0.0;
var hi = Array.IndexOf(args, "--hold");
if (hi >= 0 && hi + 1 < args.Length) hold = double.Parse(args[hi + 1], CultureInfo.InvariantCulture);

const string vs = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    uniform mat4 mvp;
    uniform mat4 matNormal;
    out vec3 n;
    void main() { n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """;
const string fs = """
    #version 330
    in vec3 n;
    uniform vec4 colDiffuse;
    out vec4 finalColor;
    void main() { float d = max(dot(normalize(n), normalize(vec3(0.4, 1.0, -0.3))), 0.0); finalColor = vec4(colDiffuse.rgb * (0.35 + d), colDiffuse.a); }
    """;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Spinora");
Raylib.SetTargetFPS(60);
var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
var regular = FindFont("sans");
var bold = FindFont("sans:bold") ?? regular;
Font Load(string? path, int size) => path == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, size, cps, cps.Length);
var title = Load(bold, 72);
var body = Load(regular, 22);
var shader = Raylib.LoadShaderFromMemory(vs, fs);
var cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
unsafe { cube.Materials[0].Shader = shader; }
var camera = new Camera3D(new Vector3(3, 3, 3), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);

void Frame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 22, 32, 255));
    Raylib.DrawTextEx(title, "Spinora", new Vector2(520, 34), 72, 0, new Color(255, 209, 89, 255));
    Raylib.DrawRectangleRounded(new Rectangle(400, 220, 480, 400), 0.06f, 8, new Color(33, 41, 56, 242));
    Raylib.BeginMode3D(camera);
    Raylib.DrawModel(cube, Vector3.Zero, 1, new Color(51, 115, 204, 255));
    Raylib.EndMode3D();
    Raylib.DrawTextEx(body, "User name", new Vector2(442, 314), 22, 0, Color.Gray);
    Raylib.DrawTextEx(body, "Password", new Vector2(442, 380), 22, 0, Color.Gray);
    Raylib.EndDrawing();
}

Frame();
using (var self = Process.GetCurrentProcess())
    Console.Out.WriteLine("startup-ms " + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
Console.Out.Flush();
var until = Stopwatch.StartNew();
while (until.Elapsed.TotalSeconds < hold && !Raylib.WindowShouldClose()) Frame();
Console.Out.WriteLine("rss-kb " + (Environment.WorkingSet / 1024).ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();

Raylib.UnloadModel(cube);
Raylib.UnloadShader(shader);
foreach (var f in new[] { title, body })
    if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
Raylib.CloseWindow();
