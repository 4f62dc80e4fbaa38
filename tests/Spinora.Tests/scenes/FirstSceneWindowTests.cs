/*
 * Draws the fixture scene in a real window, saves a screenshot and then examines its pixels for
 * the cube, the title, the button and the world text. While the host lives, the test notes where
 * each of these should be on screen. After the host is disposed it loads the picture from disk and
 * samples it at those places. The colour limits are loose, so lighting and smoothed glyph edges do
 * not upset them.
 */
using System.Numerics;
using Raylib_cs;
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.scenes;

/// <summary>Raylib holds one window per process: window tests share the serial engine collection.</summary>
[Collection("Engine")]
public sealed class FirstSceneWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void FirstSceneRendersInAWindowAndTheScreenshotShowsIt()
    {
        var path = Path.Combine(Screenshots.Folder, "spinora-window-" + Guid.NewGuid().ToString("N") + ".png");
        var keep = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT");
        // A path given in the variable replaces the temporary one, and the file is then left in
        // place at the end.
        if (!string.IsNullOrEmpty(keep)) path = Path.GetFullPath(keep);

        // Declared outside the using block because the scene objects they are read from go away
        // with the host.
        Vector3 cubeOnScreen, tagOnScreen;
        Rect titleRect, buttonRect;
        bool shaderOk, trueType;
        var backend = new RaylibBackend();
        using (var host = new Host(backend, new HostOptions { FreshDataFolder = true }))
        {
            SceneManager.Register(0, "First", FirstScene.Build);
            SceneManager.LoadScene(0);
            host.RunFrames(40);
            Assert.True(host.Backend.SaveScreenshot(path), "screenshot written");
            shaderOk = backend.LightingShaderReady;
            trueType = backend.FontPath != null;
            var cube = GameObject.Find("Cube")!;
            cubeOnScreen = Camera.main!.WorldToScreenPoint(cube.transform.position);
            tagOnScreen = Camera.main!.WorldToScreenPoint(GameObject.Find("CubeTag")!.transform.position);
            titleRect = GameObject.Find("Title")!.GetComponent<RectTransform>()!.GetScreenRect();
            buttonRect = GameObject.Find("SignIn")!.GetComponent<RectTransform>()!.GetScreenRect();
        }
        output.WriteLine("screenshot: " + path);
        Assert.True(shaderOk, "the lighting shader compiled");
        Assert.True(trueType, "a TrueType font was found");

        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // Adding 0.5 before the cast rounds to the nearest byte. Red is 0.07 × 255 = 17.85,
            // which gives 18; a bare cast would give 17. The background comes out as 18, 23, 33.
            var bg = new Raylib_cs.Color((byte)(FirstScene.Background.r * 255 + 0.5f), (byte)(FirstScene.Background.g * 255 + 0.5f), (byte)(FirstScene.Background.b * 255 + 0.5f), (byte)255);
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(img, (int)x, (int)y);
            // Adds up the differences of the three channels: 0 for equal colours, 765 between
            // black and white.
            static int Dist(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

            // Not one flat colour.
            var distinct = new HashSet<uint>();
            // Looking at one pixel in seven each way is enough to tell a drawn scene from an empty
            // one.
            for (var y = 0; y < img.Height; y += 7)
                for (var x = 0; x < img.Width; x += 7)
                {
                    var c = At(x, y);
                    distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(distinct.Count > 50, "distinct colours: " + distinct.Count);

            // The cube is drawn where the camera's world-to-screen puts it, lit (not black, not the background).
            // The brightest pixel near the centre: the centre itself may fall on an edge between a lit and a shaded face.
            var cubePx = At(cubeOnScreen.X, cubeOnScreen.Y);
            // Tries a 7 by 7 grid, 12 pixels to each side, and keeps the sample with the most red,
            // since the cube is red.
            for (var dy = -12; dy <= 12; dy += 4)
                for (var dx = -12; dx <= 12; dx += 4)
                    if (At(cubeOnScreen.X + dx, cubeOnScreen.Y + dy) is var c && c.R > cubePx.R) cubePx = c;
            Assert.True(Dist(cubePx, bg) > 60, $"cube pixel {cubePx} vs background {bg}");
            Assert.True(cubePx.R > 80 && cubePx.R > cubePx.G + 30, $"cube pixel is lit red: {cubePx}");

            // The title's gold glyphs are in its rectangle; the button's blue is in its rectangle.
            var gold = 0;
            for (var y = titleRect.y; y < titleRect.yMax; y += 2)
                for (var x = titleRect.x; x < titleRect.xMax; x += 2)
                {
                    var c = At(x, y);
                    // The title's gold is about 255, 209, 89 in bytes and passes. White text fails
                    // on its blue, and so does the dark background on its red.
                    if (c.R > 200 && c.G > 150 && c.B < 150) gold++;
                }
            Assert.True(gold > 100, "gold title pixels: " + gold);
            // Sampled 12 pixels in from the left edge at mid-height, well away from the middle of
            // the button, where a glyph could be hit.
            var btn = At(buttonRect.x + 12, buttonRect.center.Y);
            Assert.True(btn.B > 150 && btn.R < 100, "button colour " + btn);

            // World text sits above the cube.
            var white = 0;
            // The box is 40 by 24 pixels around the tag's projected position, read pixel by pixel
            // because the digits are small.
            for (var y = tagOnScreen.Y - 12; y < tagOnScreen.Y + 12; y++)
                for (var x = tagOnScreen.X - 20; x < tagOnScreen.X + 20; x++)
                {
                    var c = At(x, y);
                    if (c.R > 220 && c.G > 220 && c.B > 220) white++;
                }
            Assert.True(white > 10, "world text pixels: " + white);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released here even when an assertion has failed.
            Raylib.UnloadImage(img);
            if (string.IsNullOrEmpty(keep)) File.Delete(path);
        }
    }
}
