using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Spinora.Engine.Tests.Window;

/// <summary>
/// The window keeps its 3D pass between frames on a software rasteriser and draws again only where something changed.
/// Each check draws the same scene twice, from the kept layers and in full, and compares the pictures.
/// </summary>
[Collection("Window")]
public sealed class FrameCacheWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A lit felt, a pile of chips with labels, a glossy ball with a shadow and a see-through marker, seen from above.
    sealed class Table
    {
        public GameObject ball = null!, pile = null!, marker = null!;
        public TextMesh top = null!;
        public int chips;

        public static Table Build()
        {
            var t = new Table();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 6, -6);
            cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
            new GameObject("Light").AddComponent<Light>().transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3);
            var felt = Primitives.Create(PrimitiveShape.Box, "Felt", new Color(0.1f, 0.5f, 0.2f));
            felt.transform.localScale = new Vector3(8, 0.2f, 6);
            felt.GetComponent<MeshRenderer>()!.surface = Surface.Felt;
            t.pile = new GameObject("Pile");
            t.pile.transform.position = new Vector3(-1.5f, 0.1f, 0);
            for (var i = 0; i < 4; i++) t.top = t.Chip(new Color(0.8f, 0.1f, 0.1f));
            t.ball = Primitives.Create(PrimitiveShape.Sphere, "Ball", Color.white);
            t.ball.transform.position = new Vector3(1.5f, 0.4f, 0);
            t.ball.transform.localScale = new Vector3(0.4f);
            var br = t.ball.GetComponent<MeshRenderer>()!;
            br.surface = Surface.Gloss;
            br.shadowRadius = 0.2f;
            t.marker = Primitives.Create(PrimitiveShape.Box, "Marker", new Color(1, 1, 0, 0.5f));
            t.marker.transform.position = new Vector3(0, 0.3f, 1.5f);
            t.marker.transform.localScale = new Vector3(1, 0.1f, 1);
            return t;
        }

        public TextMesh Chip(Color color)
        {
            var chip = Primitives.Create(PrimitiveShape.Cylinder, "Chip " + chips, color, pile.transform);
            chip.transform.localPosition = new Vector3(0, 0.05f + 0.1f * chips, 0);
            chip.transform.localScale = new Vector3(0.8f, 0.1f, 0.8f);
            chip.GetComponent<MeshRenderer>()!.surface = Surface.Clay;
            var label = new GameObject("Label", chip.transform).AddComponent<TextMesh>();
            label.text = (chips + 1) * 5 + "";
            label.characterSize = 0.5f;
            label.transform.localPosition = new Vector3(0, 0.51f, 0);
            label.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            chips++;
            return label;
        }
    }

    /// <summary>The frame shown now, from the kept layers, and the same frame drawn in full: how many pixels differ.</summary>
    int Compare(RaylibBackend backend, string name)
    {
        // SPINORA_KEEP_SCREENSHOTS=DIR keeps the pictures to look at.
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOTS") is { Length: > 0 } keep ? keep : _dir;
        var kept = Path.Combine(dir, name + "-kept.png");
        var full = Path.Combine(dir, name + "-full.png");
        Assert.True(backend.SaveScreenshot(kept));
        backend.FrameCache = false;
        try { Assert.True(backend.SaveScreenshot(full)); }
        finally { backend.FrameCache = true; }
        var a = Raylib.LoadImage(kept);
        var b = Raylib.LoadImage(full);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var differ = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 8) differ++;
                }
            output.WriteLine($"{name}: {differ} of {a.Width * a.Height} pixels differ; {kept}");
            return differ;
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    // Straight into the window's kept back buffer (the still layer's depth copied, or drawn again), and through the
    // 3D layer as where the back buffer is not kept.
    [WindowTheory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_frame_drawn_in_part_from_the_kept_layers_matches_the_same_frame_drawn_in_full(bool intoKeptBackBuffer, bool redrawStillDepth)
    {
        Directory.CreateDirectory(_dir);
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { DataDir = _dir });
        host.Step(); // the window opens
        Assert.True(backend.BackBufferKept, "a software rasteriser keeps the window's back buffer between frames");
        backend.BackBufferKept = intoKeptBackBuffer;
        backend.RedrawStillDepth = redrawStillDepth;
        var table = Table.Build();
        host.RunFrames(15); // everything has stood still long enough to be in the still layer
        Assert.False(backend.Multisampling, "Xvfb draws in software: no samples, so the layers are kept");
        var area = (float)(backend.Width * backend.Height);
        // Both ways draw the same pixels but for a rounding here and there; a missing shadow or a stale patch is hundreds.
        const int tolerance = 100;

        // Nothing changed: the layer is kept as it is.
        var before = backend.FrameCacheCounts;
        host.RunFrames(3);
        Assert.Equal(before.kept + 3, backend.FrameCacheCounts.kept);
        Assert.InRange(Compare(backend, "still"), 0, tolerance);

        // The ball rolls across the felt, its shadow with it: drawn again only round it.
        for (var i = 0; i < 5; i++)
        {
            table.ball.transform.position += new Vector3(-0.25f, 0, 0.1f);
            host.Step();
            Assert.InRange(backend.LastRedrawn.width * backend.LastRedrawn.height, 1, area / 2);
        }
        Assert.InRange(Compare(backend, "ball-moving"), 0, tolerance);

        // A chip laid on the pile (the scene's make-up changes), a label rewritten, the marker recoloured.
        table.Chip(new Color(0.1f, 0.2f, 0.9f));
        table.top.text = "500";
        table.marker.GetComponent<MeshRenderer>()!.color = new Color(0, 1, 1, 0.5f);
        host.Step();
        Assert.InRange(Compare(backend, "chip-laid"), 0, tolerance);

        // The ball has stood still long enough to join the still layer; then it leaves it again, and a chip goes.
        host.RunFrames(15);
        Assert.InRange(Compare(backend, "ball-still"), 0, tolerance);
        table.ball.transform.position += new Vector3(0, 0.3f, -0.5f);
        table.pile.transform.GetChild(0).gameObject.SetActive(false);
        host.Step();
        Assert.InRange(Compare(backend, "ball-again"), 0, tolerance);

        // A turning part of many meshes, each its own shape (a wheel's pockets): merged in its own space, one draw a
        // surface, while it turns; drawn again only round it.
        var rotor = new GameObject("Rotor");
        rotor.transform.position = new Vector3(2.5f, 0.3f, 1.5f);
        var box = Primitives.Create(PrimitiveShape.Box, "Template", Color.white).GetComponent<MeshRenderer>()!.mesh!;
        for (var i = 0; i < 10; i++)
        {
            var part = new GameObject("Part " + i, rotor.transform).AddComponent<MeshRenderer>();
            var stretch = new Vector3(0.2f + 0.05f * i, 0.1f, 0.15f);
            part.mesh = new Mesh { normals = box.normals, triangles = box.triangles, vertices = box.vertices.Select(v => v * stretch).ToArray() };
            part.color = i % 2 == 0 ? new Color(0.8f, 0.1f, 0.1f) : new Color(0.1f, 0.1f, 0.1f);
            part.surface = i < 8 ? Surface.Clay : Surface.Metal;
            var a = i * MathF.Tau / 10;
            part.transform.localPosition = new Vector3(MathF.Cos(a) * 0.7f, 0, MathF.Sin(a) * 0.7f);
            part.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        box.name = "Template mesh";
        GameObject.Destroy(GameObject.Find("Template")!);
        host.RunFrames(3);
        var draws = backend.MeshDraws;
        for (var i = 0; i < 14; i++)
        {
            rotor.transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
            host.Step();
        }
        Assert.InRange(backend.MeshDraws, 1, draws - 8);
        Assert.InRange(backend.LastRedrawn.width * backend.LastRedrawn.height, 1, area / 2);
        Assert.InRange(Compare(backend, "rotor-turning"), 0, tolerance);

        // The ball rolls behind the pile, which stands in the still layer: the pile still hides part of it.
        table.ball.transform.position = new Vector3(-1.5f, 0.3f, 0.55f);
        host.Step();
        Assert.InRange(backend.LastRedrawn.width * backend.LastRedrawn.height, 1, area / 2);
        Assert.InRange(Compare(backend, "ball-behind-pile"), 0, tolerance);
        host.Step();

        // The UI over it: a label rewritten, a panel recoloured and moved, a word running past its label's box, an
        // item gone. Only those places are put on the window again, the rest of it kept from the last frame.
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateImage(canvas.transform, "Panel", new Color(0.2f, 0.3f, 0.6f));
        panel.rectTransform.anchoredPosition = new Vector2(-400, 200);
        panel.cornerRadius = 8;
        var label = UIFactory.CreateLabel(canvas.transform, "Figure", "Balance: 100", 28);
        label.rectTransform.anchoredPosition = new Vector2(0, -300);
        var wide = UIFactory.CreateLabel(canvas.transform, "Wide", "", 24);
        wide.wordWrap = false;
        wide.rectTransform.sizeDelta = new Vector2(60, 40);
        wide.rectTransform.anchoredPosition = new Vector2(400, 250);
        var gone = UIFactory.CreateLabel(canvas.transform, "Gone", "Last of all", 24);
        gone.rectTransform.anchoredPosition = new Vector2(300, -200);
        host.RunFrames(3);
        Assert.InRange(Compare(backend, "ui-shown"), 0, tolerance);
        // The picture drawn in full for the comparison went to the window's back buffer: one frame puts it all back.
        host.Step();
        label.text = "Balance: 98765";
        panel.color = new Color(0.7f, 0.2f, 0.2f);
        panel.rectTransform.anchoredPosition = new Vector2(-380, 180);
        wide.text = "Averyveryverylongword";
        host.Step();
        Assert.InRange(backend.LastPresentedArea, 1, intoKeptBackBuffer ? area / 4 : area);
        Assert.InRange(Compare(backend, "ui-changed"), 0, tolerance);
        gone.gameObject.SetActive(false);
        wide.text = "";
        host.Step();
        Assert.InRange(Compare(backend, "ui-gone"), 0, tolerance);
        // Nothing changed: nothing is put on the window (once the comparison's picture is put back).
        host.Step();
        host.Step();
        if (intoKeptBackBuffer) Assert.Equal(0, backend.LastPresentedArea);

        // The camera moves: everything is drawn in full.
        var full = backend.FrameCacheCounts.full;
        Camera.main!.transform.position += new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Equal(full + 1, backend.FrameCacheCounts.full);
        Assert.InRange(Compare(backend, "camera-moved"), 0, tolerance);

        // No camera left: the window shows the background and the UI alone, nothing of the table before.
        GameObject.Destroy(Camera.main!.gameObject);
        host.Step();
        host.Step();
        Assert.InRange(Compare(backend, "no-camera"), 0, tolerance);
    }

    // A frame that changed only a few places puts only those on the window; the window must still show the whole
    // frame, as the back buffer holds it: read back from the X server, pixel for pixel.
    [WindowFact]
    public void Putting_only_the_changed_places_on_the_window_leaves_it_showing_the_whole_frame()
    {
        Directory.CreateDirectory(_dir);
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { DataDir = _dir });
        host.Step(); // the window opens
        Assert.True(backend.PartialPresent, "Mesa's GLX puts part of a back buffer on the window");
        backend.WholePutEvery = TimeSpan.FromHours(1); // no mending put in the middle of the checks
        var table = Table.Build();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel(canvas.transform, "Figure", "Balance: 100", 28);
        label.rectTransform.anchoredPosition = new Vector2(-300, -300);
        host.RunFrames(15);
        int w = backend.Width, h = backend.Height;
        Assert.Equal(0, WindowPixels.DifferFromBackBuffer(w, h));

        var puts = backend.PartialPuts;
        for (var i = 0; i < 6; i++)
        {
            // The ball at one side, the label at the other: two places a frame.
            table.ball.transform.position += new Vector3(-0.2f, 0, 0.1f);
            label.text = "Balance: " + (100 + i * 1111);
            host.Step();
            Assert.Equal(0, WindowPixels.DifferFromBackBuffer(w, h));
        }
        host.Step(); // nothing changed: nothing put
        Assert.Equal(0, backend.LastPresentedArea);
        Assert.Equal(0, WindowPixels.DifferFromBackBuffer(w, h));
        Assert.InRange(backend.PartialPuts - puts, 4, 7);

        // A screenshot draws the frame again into the back buffer alone: the frame after it puts all of it.
        label.text = "Balance: 1";
        Assert.True(backend.SaveScreenshot(Path.Combine(_dir, "between.png")));
        host.Step();
        Assert.Equal(0, WindowPixels.DifferFromBackBuffer(w, h));
    }

    // A screen of UI over the camera's background with no mesh (the login's) needs nothing of the still layer: its
    // frames clear the window where they would copy the layer. The copy's first use compiles the rasteriser's copy
    // programs (about 0.1 s under llvmpipe), so that waits for the frame after the first, and a room finds it ready.
    [WindowFact]
    public void A_screen_without_meshes_clears_instead_of_copying_and_shows_what_a_full_draw_shows()
    {
        Directory.CreateDirectory(_dir);
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { DataDir = _dir });
        host.Step(); // the window opens
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.25f, 0.2f);
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel(canvas.transform, "User name", "User name", 28);
        host.Step();
        Assert.Equal(0, backend.StillCopies);
        Assert.InRange(Compare(backend, "no-mesh-first"), 0, 100);
        host.Step();
        Assert.InRange(backend.StillCopies, 1, 2);

        // Typing: only the label is put on the window again, cleared under it, not copied.
        var copies = backend.StillCopies;
        label.text = "User name: ann";
        host.Step();
        Assert.Equal(copies, backend.StillCopies);
        Assert.InRange(backend.LastPresentedArea, 1, backend.Width * backend.Height / 4);
        Assert.InRange(Compare(backend, "no-mesh-typed"), 0, 100);

        // A mesh comes: the still layer holds it and is copied again.
        host.Step();
        Primitives.Create(PrimitiveShape.Box, "Box", new Color(0.8f, 0.1f, 0.1f)).transform.position = new Vector3(0, 0, 5);
        host.RunFrames(15);
        label.text = "User name: anna";
        host.Step();
        Assert.True(backend.StillCopies > copies);
        Assert.InRange(Compare(backend, "no-mesh-then-a-mesh"), 0, 100);
    }
}
