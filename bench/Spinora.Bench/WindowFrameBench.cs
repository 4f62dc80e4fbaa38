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
/// time, both faces, lit by one plain shader), every world text and every UI text with its own DrawTextEx, every UI panel with
/// its own rectangle. Two scenes against it: the busy room (a pile on all 157 spaces, the ball still) and a spin (an empty
/// table, the ball running), and the camera's glide over the busy room, which draws every frame in full. Each frame
/// runs back to back, unpaced, so its time is its own cost.
/// </summary>
static class WindowFrameBench
{
    public static async Task<int> Run(int frames, bool wholeSwap)
    {
        if (!RaylibBackend.DisplayAvailable) { Console.WriteLine("--window-frame needs a display (xvfb-run)"); return 1; }
        var backend = new RaylibBackend();
        await using var room = await SignedInRoom.OpenAsync("windowframe", WheelKind.European, backend);
        if (room == null) return 1;
        var host = room.host;
        if (wholeSwap) backend.PartialPresent = false;
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames each; {(backend.PartialPresent ? "only the changed places put on the window" : "the whole window put each frame")}");

        if (!room.LayTable(piles: true)) return 1;
        host.RunFrames(5);
        var shot = Path.Combine(Path.GetTempPath(), "spinora-busy-room.png");
        if (backend.SaveScreenshot(shot)) Console.WriteLine("busy room screenshot: " + shot);
        var (busy, bareBusy) = Alternate(host, frames, () => true);
        Print($"busy room ({room.Chips} chips; {backend.MeshDraws} mesh draws, {backend.WorldTextCounts.drawn} world texts drawn, {backend.WorldTextCounts.covered} covered)", busy, bareBusy);

        if (!room.LayTable(piles: false)) return 1;
        if (!room.Roll(17)) return 1;
        host.RunFrames(20); // the ball well on its way
        shot = Path.Combine(Path.GetTempPath(), "spinora-spin.png");
        if (backend.SaveScreenshot(shot)) Console.WriteLine("spin screenshot: " + shot);
        var (spin, bareSpin) = Alternate(host, frames, () => room.rig.wheel.ball.spinning);
        if (!SetUp.Check(spin.Frames >= frames / 2, $"the ball stopped after {spin.Frames} frames")) return 1;
        Print($"spin (empty table, the ball running; {backend.MeshDraws} mesh draws, {backend.WorldTextCounts.drawn} world texts drawn)", spin, bareSpin);

        // The camera's glide to the wheel over the busy room: every frame drawn in full.
        if (!room.LayTable(piles: true)) return 1;
        if (!room.Roll(17)) return 1;
        var glide = new FrameTimer();
        var camera = Camera.main!.transform;
        host.RunUntil(() => Tween.IsTweening(camera), 5);
        while (Tween.IsTweening(camera) && glide.Frames < 1000) glide.Step(host);
        if (!SetUp.Check(glide.Frames >= 5, $"the camera glided for {glide.Frames} frames")) return 1;
        Console.WriteLine($"camera glide over the busy room ({glide.Frames} frames, each drawn in full):");
        Console.WriteLine($"  game frame:      {glide.Milliseconds.Line()}  ({1000 / glide.Milliseconds.Median:F0} fps at the median)");
        return 0;
    }

    // Game frames and bare frames in turns of ten, so a machine whose load changes weighs on both alike.
    static (FrameTimer game, Samples bare) Alternate(Host host, int frames, Func<bool> keepOn)
    {
        var backend = (RaylibBackend)host.Backend;
        var counts0 = backend.FrameCacheCounts;
        double area = 0, presented = 0;
        var game = new FrameTimer();
        var bare = new Samples();
        using var loop = new BareLoop(host);
        while (game.Frames < frames && keepOn())
        {
            for (var i = 0; i < 10 && keepOn(); i++)
            {
                game.Step(host);
                area += backend.LastRedrawn.width * backend.LastRedrawn.height;
                presented += backend.LastPresentedArea;
            }
            for (var i = 0; i < 10; i++) bare.Add(loop.Frame());
            // The bare loop drew over the window: the game's next frame draws all of it again.
            backend.WindowDrawnElsewhere();
        }
        var c = backend.FrameCacheCounts;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  3D layer drawn in full {c.full - counts0.full}, in part {c.partial - counts0.partial}, kept {c.kept - counts0.kept} frames; {100 * area / Math.Max(1, game.Frames) / (backend.Width * backend.Height):F1} % of the screen redrawn a frame on average, {100 * presented / Math.Max(1, game.Frames) / (backend.Width * backend.Height):F1} % put on the window (its back buffer {(backend.BackBufferKept ? "kept" : "not kept")} between frames)"));
        return (game, bare);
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

    /// <summary>What the scene holds now, drawn with plain Raylib calls one item at a time.</summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 m, RColor c)> _meshes = new();
        readonly Dictionary<Spinora.Engine.Mesh, Raylib_cs.Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);
        readonly List<(string text, Vector3 at, float size, RColor c)> _texts = new();
        readonly UIDrawItem[] _ui;
        readonly Shader _shader;
        readonly Material _material;
        readonly int _locDir, _locColor, _locAmbient, _locViewPos;
        readonly Font _font;
        readonly Camera3D _camera;

        public BareLoop(Host host)
        {
            var cam = Camera.main!;
            foreach (var go in AllObjects())
            {
                if (!go.activeInHierarchy) continue;
                foreach (var mr in go.GetComponents<MeshRenderer>())
                {
                    if (!mr.isActiveAndEnabled || mr.mesh is not { } m || m.vertices.Length == 0) continue;
                    if (!_uploaded.TryGetValue(m, out var rm)) _uploaded[m] = rm = Upload(m);
                    _meshes.Add((rm, Matrix4x4.Transpose(go.transform.localToWorldMatrix), ToRl(mr.color)));
                }
                foreach (var t in go.GetComponents<TextMesh>())
                    if (t.isActiveAndEnabled && t.text.Length > 0)
                        _texts.Add((t.text, go.transform.position, t.characterSize * MathF.Abs(go.transform.lossyScale.Y), ToRl(t.color)));
            }
            _ui = host.UI.BuildDrawList().ToArray();
            _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _locDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _locColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
            _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _font = Raylib.LoadFontEx(FontPath() ?? "", 24, null, 0);
            _camera = new Camera3D(cam.transform.position, cam.transform.position + cam.transform.forward, cam.transform.up, cam.fieldOfView, CameraProjection.Perspective);
        }

        public double Frame()
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 22, 32, 255));
            Raylib.BeginMode3D(_camera);
            // Both faces, as the game draws them (flat prints are seen from either side).
            Rlgl.DisableBackfaceCulling();
            Raylib.SetShaderValue(_shader, _locDir, Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locColor, Vector3.One, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(0.35f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locViewPos, _camera.Position, ShaderUniformDataType.Vec3);
            foreach (var (mesh, m, c) in _meshes)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
                Raylib.DrawMesh(mesh, _material, m);
            }
            Raylib.EndMode3D();
            foreach (var (text, at, size, c) in _texts)
            {
                var p = Raylib.GetWorldToScreen(at, _camera);
                Raylib.DrawTextEx(_font, text, p, Math.Max(6, size * 400), 0, c);
            }
            foreach (var item in _ui)
            {
                var r = item.screenRect;
                var c = ToRl(item.color);
                if (item.graphic is Label l) Raylib.DrawTextEx(_font, l.text, new Vector2(r.x, r.y), l.fontSize * item.pixelScale, 0, c);
                else Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c);
            }
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        public void Dispose()
        {
            foreach (var m in _uploaded.Values) Raylib.UnloadMesh(m);
            Raylib.UnloadFont(_font);
            Raylib.UnloadShader(_shader);
        }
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

/// <summary>The bare loop's lighting: plain lit colour (one light, ambient, a soft highlight), as a bare Raylib-cs program
/// would draw it; the backend's own shader adds its surfaces' patterns and shadows, which the game pays for and the bare loop does not.</summary>
static class Shaders
{
    public const string Vertex = """
    #version 330
    in vec3 vertexPosition;
    in vec2 vertexTexCoord;
    in vec3 vertexNormal;
    in vec4 vertexColor;
    uniform mat4 mvp;
    uniform mat4 matModel;
    uniform mat4 matNormal;
    out vec3 fragPosition;
    out vec3 fragNormal;
    out vec4 fragColor;
    void main()
    {
        fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        fragColor = vertexColor;
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
    """;

    public const string Fragment = """
    #version 330
    in vec3 fragPosition;
    in vec3 fragNormal;
    in vec4 fragColor;
    uniform vec4 colDiffuse;
    uniform vec3 lightDir;
    uniform vec3 lightColor;
    uniform vec3 ambientColor;
    uniform vec3 viewPos;
    uniform int unlit;
    out vec4 finalColor;
    void main()
    {
        vec4 base = colDiffuse * fragColor;
        if (unlit == 1) { finalColor = base; return; }
        vec3 n = normalize(fragNormal);
        vec3 l = normalize(-lightDir);
        float diffuse = max(dot(n, l), 0.0);
        vec3 v = normalize(viewPos - fragPosition);
        vec3 h = normalize(l + v);
        float highlight = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 32.0) * 0.25 : 0.0;
        vec3 rgb = base.rgb * (ambientColor + lightColor * diffuse) + lightColor * highlight;
        finalColor = vec4(min(rgb, vec3(1.0)), base.a);
    }
    """;
}
