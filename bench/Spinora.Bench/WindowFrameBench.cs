using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Spinora;
using Spinora.BenchKit;
using Spinora.Engine;
using RColor = Raylib_cs.Color;

/// <summary>
/// A real room's frame in the window (under Xvfb: Mesa's software GL), side by side with a bare Raylib-cs loop
/// that draws the same content in the same window the plain way: every mesh with its own DrawMesh (one chip at a
/// time, lit by the same shader), every world text and every UI text with its own DrawTextEx, every UI panel with
/// its own rectangle. Two scenes: the busy room (a pile on all 157 spaces, the ball still) and a spin (an empty
/// table, the ball running). Each frame runs back to back, unpaced, so its time is its own cost.
/// </summary>
static class WindowFrameBench
{
    public static async Task<int> Run(int frames)
    {
        if (!RaylibBackend.DisplayAvailable) { Console.WriteLine("--window-frame needs a display (xvfb-run)"); return 1; }
        var backend = new RaylibBackend();
        await using var room = await SignedInRoom.OpenAsync("windowframe", WheelKind.European, backend);
        if (room == null) return 1;
        var host = room.host;
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames each");

        if (!room.LayTable(piles: true)) return 1;
        var busy = new FrameTimer();
        busy.StepFrames(host, frames);
        var draws = backend.MeshDraws;
        var shot = Path.Combine(Path.GetTempPath(), "spinora-busy-room.png");
        if (backend.SaveScreenshot(shot)) Console.WriteLine("busy room screenshot: " + shot);
        var texts = backend.WorldTextCounts;
        var bareBusy = Bare(host, frames);
        Print($"busy room ({room.Chips} chips; {draws} mesh draws, {texts.drawn} world texts drawn, {texts.covered} covered)", busy, bareBusy);

        if (!room.LayTable(piles: false)) return 1;
        if (!room.Roll(17)) return 1;
        host.RunFrames(20); // the ball well on its way
        var spin = new FrameTimer();
        spin.StepWhile(host, () => room.rig.wheel.ball.spinning, frames);
        var bareSpin = Bare(host, Math.Max(1, spin.Frames));
        if (!SetUp.Check(spin.Frames >= frames / 2, $"the ball stopped after {spin.Frames} frames")) return 1;
        Print("spin (empty table, the ball running)", spin, bareSpin);
        return 0;
    }

    static void Print(string what, FrameTimer game, Samples bare)
    {
        var g = game.Milliseconds;
        Console.WriteLine(what + ":");
        Console.WriteLine($"  game frame:      {g.Line()}  ({1000 / g.Median:F0} fps at the median)");
        Console.WriteLine($"  bare Raylib-cs:  {bare.Line()}  ({1000 / bare.Median:F0} fps at the median)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game / bare, median: {g.Median / bare.Median:F2}"));
    }

    // ---- the bare loop ----

    /// <summary>Draws what the scene holds now, with plain Raylib calls one item at a time, and times its frames.</summary>
    static unsafe Samples Bare(Host host, int frames)
    {
        var cam = Camera.main!;
        var meshes = new List<(Raylib_cs.Mesh mesh, Matrix4x4 m, RColor c)>();
        var uploaded = new Dictionary<Spinora.Engine.Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        var texts = new List<(string text, Vector3 at, float size, RColor c)>();
        foreach (var go in AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var mr in go.GetComponents<MeshRenderer>())
            {
                if (!mr.isActiveAndEnabled || mr.mesh is not { } m || m.vertices.Length == 0) continue;
                if (!uploaded.TryGetValue(m, out var rm)) uploaded[m] = rm = Upload(m);
                meshes.Add((rm, Matrix4x4.Transpose(go.transform.localToWorldMatrix), ToRl(mr.color)));
            }
            foreach (var t in go.GetComponents<TextMesh>())
                if (t.isActiveAndEnabled && t.text.Length > 0)
                    texts.Add((t.text, go.transform.position, t.characterSize * MathF.Abs(go.transform.lossyScale.Y), ToRl(t.color)));
        }
        var ui = host.UI.BuildDrawList().ToArray();
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var locDir = Raylib.GetShaderLocation(shader, "lightDir");
        var locColor = Raylib.GetShaderLocation(shader, "lightColor");
        var locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        var font = Raylib.LoadFontEx(FontPath() ?? "", 24, null, 0);
        var camera = new Camera3D(cam.transform.position, cam.transform.position + cam.transform.forward, cam.transform.up, cam.fieldOfView, CameraProjection.Perspective);
        var times = new Samples();
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 22, 32, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, locDir, Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locColor, Vector3.One, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, new Vector3(0.35f), ShaderUniformDataType.Vec3);
            foreach (var (mesh, m, c) in meshes)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
                Raylib.DrawMesh(mesh, material, m);
            }
            Raylib.EndMode3D();
            foreach (var (text, at, size, c) in texts)
            {
                var p = Raylib.GetWorldToScreen(at, camera);
                Raylib.DrawTextEx(font, text, p, Math.Max(6, size * 400), 0, c);
            }
            foreach (var item in ui)
            {
                var r = item.screenRect;
                var c = ToRl(item.color);
                if (item.graphic is Label l) Raylib.DrawTextEx(font, l.text, new Vector2(r.x, r.y), l.fontSize * item.pixelScale, 0, c);
                else Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c);
            }
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadFont(font);
        Raylib.UnloadShader(shader);
        return times;
    }

    static IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Spinora.Engine.Transform>();
        foreach (var root in SceneManager.GetActiveScene().rootObjects) stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            foreach (var c in t.children) stack.Push(c);
        }
    }

    static unsafe Raylib_cs.Mesh Upload(Spinora.Engine.Mesh m)
    {
        var tris = m.triangles;
        var count = tris.Length - tris.Length % 3;
        var rm = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = count / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            var v = m.vertices[tris[i]];
            var n = m.normals.Length == m.vertices.Length ? m.normals[tris[i]] : Vector3.UnitY;
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static string? FontPath()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", "sans"]) { RedirectStandardOutput = true, UseShellExecute = false });
            var path = p?.StandardOutput.ReadToEnd().Trim();
            return path != null && File.Exists(path) ? path : null;
        }
        catch (Exception) { return null; }
    }

    static RColor ToRl(Spinora.Engine.Color c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
}

/// <summary>The bare loop's lighting: the same Lambert-and-highlight model the game's meshes are drawn with.</summary>
static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            float diffuse = max(dot(normalize(fragNormal), normalize(-lightDir)), 0.0);
            finalColor = vec4(min(base.rgb * (ambientColor + lightColor * diffuse), vec3(1.0)), base.a);
        }
        """;
}
