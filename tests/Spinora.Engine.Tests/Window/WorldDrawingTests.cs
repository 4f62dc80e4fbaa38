/*
 * Builds small scenes of flat, pure colours, lets a real window draw them, and checks the pixels
 * of a screenshot. Each test gives Shoot one callback that builds the scene and one that checks
 * the picture; the check runs while the host is still alive, because it also asks the main camera
 * where world points fall on screen. Pixels then searches around those points for a colour and
 * returns a count and a mean position, from which the tests judge left and right, height and
 * occlusion.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine.Tests.Window;

/// <summary>
/// What the 3D pass draws, read back from the window: which way round the world shows, where the pointer ray goes,
/// and world text in depth. The camera sits at the origin looking along +Z with +Y up.
/// </summary>
[Collection("Window")]
public sealed class WorldDrawingTests(ITestOutputHelper output) : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder throws DirectoryNotFoundException, which is an IOException, so a test
        // that left nothing behind still ends quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each channel is fully on or off, so two different test colours differ by 255 in at least one
    /// channel, far beyond the tolerance of Pixels.Near.
    /// </summary>
    static readonly Color Magenta = new(1, 0, 1), Cyan = new(0, 1, 1), Yellow = new(1, 1, 0);

    /// <summary>
    /// The MainCamera tag lets OnScreen and the pointer ray find this camera through Camera.main.
    /// The black background matches none of the colours searched for.
    /// </summary>
    static Camera LookAlongZ()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>
    /// Unlit keeps the drawn colour close to the given one, which the pixel search depends on; the
    /// collider is what the pointer ray can hit.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 scale, Color color)
    {
        var go = Primitives.Create(PrimitiveShape.Box, name, color, collider: true);
        go.GetComponent<MeshRenderer>()!.unlit = true;
        go.transform.position = at;
        go.transform.localScale = scale;
        return go;
    }

    // Two colours side by side: which one shows on the left tells whether the text reads the right way round.
    static TextMesh TwoColourText(string name, Vector3 at, bool billboard)
    {
        var t = new GameObject(name).AddComponent<TextMesh>();
        t.text = "<color=#ff00ff>MM</color><color=#00ffff>MM</color>";
        t.characterSize = 1f;
        t.billboard = billboard;
        t.transform.position = at;
        return t;
    }

    /// <summary>Runs a few frames in a fresh window, then hands the pixels of a screenshot to <paramref name="check"/>.</summary>
    void Shoot(string name, Action build, Action<Pixels> check)
    {
        // SPINORA_KEEP_SCREENSHOTS=DIR keeps the pictures to look at.
        var path = Path.Combine(Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOTS") is { Length: > 0 } keep ? keep : _dir, name + ".png");
        // The host must outlive the check, since OnScreen and the raycast use the live scene.
        using (var host = new Host(new RaylibBackend(), new HostOptions { DataDir = _dir }))
        {
            build();
            host.RunUntil(() => Time.frameCount >= 3, 30);
            Assert.True(host.Backend.SaveScreenshot(path), "screenshot written");
            var img = Raylib.LoadImage(path);
            // LoadImage returns unmanaged memory, so it is released even when an assertion in the
            // check throws.
            try { check(new Pixels(img)); }
            finally { Raylib.UnloadImage(img); }
        }
        output.WriteLine("screenshot: " + path);
    }

    sealed class Pixels(Raylib_cs.Image img)
    {
        public int Width => img.Width;
        public int Height => img.Height;
        public RColor At(int x, int y) => Raylib.GetImageColor(img, x, y);

        /// <summary>
        /// Each channel may be off by less than 60 of 255, which leaves room for blended edges.
        /// Yellow, for example, accepts red and green above 195 and blue below 60.
        /// </summary>
        static bool Near(RColor c, Color want) =>
            Math.Abs(c.R - want.r * 255) < 60 && Math.Abs(c.G - want.g * 255) < 60 && Math.Abs(c.B - want.b * 255) < 60;

        /// <summary>How many pixels near a colour lie in a box around a screen point, and their mean x and y.</summary>
        public (int count, Vector2 centre) Find(Color want, Vector2 around, float halfWidth, float halfHeight)
        {
            var n = 0;
            var sum = Vector2.Zero;
            // The box is clamped to the picture, so a point near or beyond an edge only shrinks
            // the search and never reads outside the image.
            for (var y = (int)Math.Max(0, around.Y - halfHeight); y < Math.Min(Height, around.Y + halfHeight); y++)
                for (var x = (int)Math.Max(0, around.X - halfWidth); x < Math.Min(Width, around.X + halfWidth); x++)
                    if (Near(At(x, y), want)) { n++; sum += new Vector2(x, y); }
            // With no match the mean is NaN. Comparisons with NaN are false, so a position test on
            // a missing colour fails instead of passing by accident.
            return (n, n > 0 ? sum / n : new Vector2(float.NaN));
        }

        /// <summary>
        /// Half extents of a full width and height around the middle reach past all edges, and the
        /// clamp cuts them back to the whole picture.
        /// </summary>
        public (int count, Vector2 centre) Find(Color want) => Find(want, new Vector2(Width / 2f, Height / 2f), Width, Height);
    }

    /// <summary>
    /// Drops the depth and keeps the pixel position, which is compared directly with image
    /// coordinates. It needs a live main camera, so call it only inside a Shoot callback.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void Plus_x_shows_on_the_right_sprites_and_text_read_the_right_way_round_and_the_pointer_ray_hits_what_is_drawn()
    {
        // Assigned in the build callback and read in the check, which Shoot runs in that order.
        GameObject marker = null!;
        Vector3 spriteAt = new(-4, 2.5f, 10), textAt = new(-4, -2.5f, 10), billboardAt = new(4, -2.5f, 10);
        Shoot("handedness", () =>
        {
            LookAlongZ();
            marker = Box("Marker", new Vector3(3, 0, 10), Vector3.One, Color.red);

            // Left half green, right half blue.
            var pic = new Sprite("halves", 8, 4);
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 8; x++)
                    pic.SetPixel(x, y, x < 4 ? Color.green : Color.blue);
            var sr = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            sr.sprite = pic;
            sr.size = new Vector2(3, 1.5f);
            sr.transform.position = spriteAt;

            TwoColourText("InPlane", textAt, billboard: false);
            TwoColourText("Billboard", billboardAt, billboard: true);
        }, px =>
        {
            var centre = px.Width / 2f;
            var red = px.Find(Color.red);
            Assert.True(red.count > 200, "marker pixels: " + red.count);
            // A mirrored picture would put the marker equally far to the left, so the 100 pixel
            // margin settles the direction.
            Assert.True(red.centre.X > centre + 100, $"the marker at +X is drawn right of the centre: x {red.centre.X}");
            // Drawn where world-to-screen (the same maths the headless host uses) says.
            Assert.InRange(Vector2.Distance(red.centre, OnScreen(marker.transform.position)), 0, 3);

            // The pointer ray through the drawn marker hits it.
            Assert.True(Engine.Physics.Raycast(Camera.main!.ScreenPointToRay(red.centre), out var hit), "ray through the drawn marker hits");
            Assert.Same(marker, hit.gameObject);

            var s = OnScreen(spriteAt);
            // The narrow box keeps the search to the sprite's surroundings, away from the other
            // objects in the scene.
            var green = px.Find(Color.green, s, 150, 80);
            var blue = px.Find(Color.blue, s, 150, 80);
            Assert.True(green.count > 200 && blue.count > 200, $"sprite halves: green {green.count}, blue {blue.count}");
            Assert.True(green.centre.X < blue.centre.X, $"the sprite's left half is on the left: green x {green.centre.X}, blue x {blue.centre.X}");

            foreach (var at in new[] { textAt, billboardAt })
            {
                var t = OnScreen(at);
                // Magenta letters come first in the string, so their mean must lie left of the
                // cyan ones, both for text fixed in the plane and for text that turns to the
                // camera.
                var m = px.Find(Magenta, t, 200, 60);
                var c = px.Find(Cyan, t, 200, 60);
                Assert.True(m.count > 50 && c.count > 50, $"text at {at}: magenta {m.count}, cyan {c.count}");
                Assert.True(m.centre.X < c.centre.X, $"text at {at} reads left to right: magenta x {m.centre.X}, cyan x {c.centre.X}");
                // Upright: centred on its anchor, not drawn upside down below or above it.
                Assert.InRange(m.centre.Y - t.Y, -15, 15);
            }
        });
    }

    [WindowFact]
    public void World_text_is_hidden_behind_what_stands_in_front_of_it()
    {
        // Seen from the origin, the wall at z 6 covers the middle of the view. "Behind" lies
        // straight beyond it, while "Open" has the same depth but stands at x/z = 5/10, clear of
        // the wall's edge at 2/6.
        Vector3 behind = new(0, 0, 10), open = new(5, 0, 10), inFront = new(-5, 0, 6);
        Shoot("text-depth", () =>
        {
            LookAlongZ();
            Box("Wall", new Vector3(0, 0, 6), new Vector3(4, 3, 0.2f), Color.blue);
            Box("Back", new Vector3(-5, 0, 9), new Vector3(4, 3, 0.2f), Color.blue);
            foreach (var (name, at, billboard) in new[] { ("Behind", behind, true), ("Open", open, true), ("InFront", inFront, false) })
            {
                var t = new GameObject(name).AddComponent<TextMesh>();
                t.text = "888";
                t.color = Yellow;
                t.characterSize = 1f;
                t.billboard = billboard;
                t.transform.position = at;
            }
        }, px =>
        {
            int Count(Vector3 at) => px.Find(Yellow, OnScreen(at), 120, 60).count;
            Assert.True(Count(open) > 100, "text with nothing before it is drawn: " + Count(open));
            Assert.True(Count(inFront) > 100, "text before a box is drawn over it: " + Count(inFront));
            // "Open" is the control: the same text at the same depth does get drawn, so a count of
            // zero here means hidden, not missing. A single yellow pixel showing through fails.
            Assert.Equal(0, Count(behind));
        });
    }
}
