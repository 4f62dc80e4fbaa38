/*
 * Checks in a real window that the backend releases what a scene load leaves behind, and that a
 * mask clips what is drawn. The two load tests register scene builders, load them by number and
 * run frames until the backend has drawn them; one then compares upload counts, the other checks
 * through a weak reference that an old renderer can be collected. The mask test saves a screenshot
 * and counts red pixels inside and outside the view.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Spinora.Engine.Tests.Window;

/// <summary>The window backend's uploads across scene loads, and the UI's clip drawn with the scissor.</summary>
[Collection("Window")]
public sealed class BackendResourceTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was not created also raises an IOException subtype, so cleanup does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A room-like scene that makes its own mesh and picture on every load, beside a shared one that persists.
    static void BuildRoom(Scene s, GameObject keeper)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        // A new mesh object on each load, so the backend cannot reuse the upload of the one
        // before.
        var own = new Mesh { name = "own", triangles = [0, 1, 2] };
        own.vertices = [new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        new GameObject("made").AddComponent<MeshRenderer>().mesh = own;
        var pic = new Sprite("made", 4, 4);
        new GameObject("picture").AddComponent<SpriteRenderer>().sprite = pic;
        _ = keeper;
    }

    [WindowFact]
    public void Loading_a_scene_twenty_times_keeps_the_uploads_flat_and_keeps_what_is_still_used()
    {
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { DataDir = _dir });
        var keeper = new GameObject("keeper");
        keeper.AddComponent<MeshRenderer>().mesh = Primitives.Box(0.5f);
        // Keeps the box through the loads; its upload must survive while those of the replaced
        // rooms go.
        GameObject.DontDestroyOnLoad(keeper);
        SceneManager.Register(1, "Room", s => BuildRoom(s, keeper));

        RenderCacheStats first = default;
        for (var load = 1; load <= 20; load++)
        {
            SceneManager.LoadScene(1);
            var frame = Time.frameCount;
            // Waits by frame count so that the new scene has been drawn, and its mesh and picture
            // uploaded, before the counts are read.
            host.RunUntil(() => Time.frameCount >= frame + 2, 30);
            if (load == 1) first = backend.CacheStats;
        }
        var last = backend.CacheStats;
        output.WriteLine($"after 1 load: {first}; after 20: {last}");
        // The kept box and this load's triangle; this load's picture.
        Assert.Equal(2, first.meshes);
        Assert.Equal(1, first.textures);
        // If old uploads stayed, twenty loads would leave 21 meshes, the box and twenty triangles,
        // and 20 textures.
        Assert.Equal(first.meshes, last.meshes);
        Assert.Equal(first.textures, last.textures);
        Assert.Equal(first.meshBytes, last.meshBytes);
        Assert.Equal(first.textureBytes, last.textureBytes);
    }

    // A pile of copies of one mesh standing still, so the window merges them into one draw.
    static WeakReference BuildPile()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var chip = Primitives.Box(0.1f);
        MeshRenderer? one = null;
        for (var i = 0; i < 12; i++)
        {
            var copy = new GameObject("copy" + i);
            // Runs from x -1.2 to 1.0 in steps of 0.2; the boxes are 0.1 wide and do not touch.
            copy.transform.position = new Vector3(i * 0.2f - 1.2f, 0, 0);
            one = copy.AddComponent<MeshRenderer>();
            one.mesh = chip;
        }
        return new WeakReference(one);
    }

    [WindowFact]
    public void A_scene_load_lets_go_of_the_last_scenes_merged_copies()
    {
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { DataDir = _dir });
        WeakReference? copy = null;
        SceneManager.Register(1, "Pile", _ => copy = BuildPile());
        // The null is harmless because BuildRoom only discards that argument.
        SceneManager.Register(2, "Other", s => BuildRoom(s, null!));
        SceneManager.LoadScene(1);
        var frame = Time.frameCount;
        // The copies must stand still for a while before they are merged, so this wait is longer
        // than the others.
        host.RunUntil(() => Time.frameCount >= frame + 20, 30);

        SceneManager.LoadScene(2);
        frame = Time.frameCount;
        host.RunUntil(() => Time.frameCount >= frame + 3, 30);
        GC.Collect();
        // Objects with finalizers outlive the first collection; once those have run, the second
        // can reclaim them and what they held.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(copy!.IsAlive, "a copy of the last scene is still held");
    }

    [WindowFact]
    public void A_masked_view_draws_its_content_only_inside_its_rectangle()
    {
        var path = Path.Combine(_dir, "clip.png");
        var backend = new RaylibBackend();
        Rect view;
        using (var host = new Host(backend, new HostOptions { DataDir = _dir }))
        {
            var canvas = UIFactory.CreateCanvas();
            // Fully transparent, so the red pixels counted later come from the content alone.
            var mask = UIFactory.CreateImage(canvas.transform, "View", new Color(0, 0, 0, 0));
            mask.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            mask.gameObject.AddComponent<RectMask2D>();
            var content = UIFactory.CreateImage(mask.transform, "Content", Color.red);
            // Three times as wide as the mask: 200 reference pixels stick out on either side and
            // must be cut, while the height of 100 fits.
            content.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            host.RunUntil(() => Time.frameCount >= 2, 30);
            // Read while the host is alive, since the rectangle is needed after it is disposed.
            view = mask.rectTransform.GetScreenRect();
            Assert.True(backend.SaveScreenshot(path));
        }
        var img = Raylib.LoadImage(path);
        try
        {
            int inside = 0, outside = 0;
            for (var y = 0; y < img.Height; y += 2)
                for (var x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R < 200 || c.G > 60 || c.B > 60) continue;
                    // One pixel of slack on each side allows for edges that are rounded to whole
                    // pixels.
                    if (x >= view.x - 1 && x <= view.xMax + 1 && y >= view.y - 1 && y <= view.yMax + 1) inside++; else outside++;
                }
            Assert.True(inside > 1000, "content drawn inside the view: " + inside);
            Assert.Equal(0, outside);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
