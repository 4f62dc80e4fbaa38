/*
 * Draws a scroll view in a real window and checks its clipping from screenshots. The test builds a
 * column taller than the view, takes one picture at the top and one scrolled to the bottom, and
 * passes both to Count, which sorts the row-coloured pixels into inside and outside the view.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Spinora.Engine.Tests.UI;

/// <summary>A scroll view drawn in a real window: its rows show inside the view and nowhere outside it.</summary>
[Collection("Window")]
public sealed class ScrollViewWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Rows_outside_the_view_are_clipped_away_and_scrolled_rows_show()
    {
        // When set, this names a folder where the picture is kept for viewing; otherwise it is
        // deleted at the end.
        var keep = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOTS");
        var path = Path.Combine(string.IsNullOrEmpty(keep) ? Screenshots.Folder : keep, "spinora-scroll-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        Rect view;
        using (var host = new Host(new RaylibBackend(), new HostOptions { FreshDataFolder = true }))
        {
            var canvas = UIFactory.CreateCanvas();
            var bg = UIFactory.CreateImage(canvas.transform, "History", new Color(0.2f, 0.2f, 0.25f));
            bg.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
            // No separate mask is added, so the clipping has to come from the scroll view itself.
            var scroll = bg.gameObject.AddComponent<ScrollRect>();
            var content = UIFactory.CreateRect(bg.transform, "Content");
            // Anchored along the parent's top edge at full width; the height is left to the size
            // fitter.
            content.anchorMin = Vector2.Zero;
            content.anchorMax = new Vector2(1, 0);
            content.pivot = Vector2.Zero;
            content.sizeDelta = Vector2.Zero;
            var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
            // Twelve rows of 40 with eleven gaps of 10 make 590 against a view of 200. The top
            // shows rows 0 to 3; the bottom shows 390 to 590, rows 8 to 11, which is why green is
            // not ruled out there.
            col.spacing = 10;
            col.childControlWidth = col.childForceExpandWidth = true;
            content.gameObject.AddComponent<ContentSizeFitter>();
            scroll.content = content;
            // Green rows, the last ones red: at the top only green shows, at the bottom only red.
            for (var i = 0; i < 12; i++)
                UIFactory.CreateImage(content.transform, "Row" + i, i < 9 ? Color.green : Color.red).rectTransform.sizeDelta = new Vector2(0, 40);
            host.RunFrames(3);
            view = bg.rectTransform.GetScreenRect();
            Assert.True(host.Backend.SaveScreenshot(path));
            var top = Count(path, view);
            // Zero is the bottom end of the scroll range.
            scroll.verticalNormalizedPosition = 0;
            host.RunFrames(2);
            // Overwrites the first picture, which has already been counted.
            Assert.True(host.Backend.SaveScreenshot(path));
            var bottom = Count(path, view);
            output.WriteLine($"screenshot: {path}; top {top}, bottom {bottom}");
            Assert.True(top.greenInside > 1000 && top.redInside == 0, "top: " + top);
            Assert.True(bottom.redInside > 1000, "bottom: " + bottom);
            Assert.Equal(0, top.outside + bottom.outside);
        }
        if (string.IsNullOrEmpty(keep)) File.Delete(path);
    }

    /// <summary>
    /// Samples every second pixel both ways, so a count of 1000 stands for about 4000 pixels.
    /// </summary>
    static (int greenInside, int redInside, int outside) Count(string path, Rect view)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            int green = 0, red = 0, outside = 0;
            for (var y = 0; y < img.Height; y += 2)
                for (var x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // The loose limits allow for small colour shifts, while the dark background
                    // (about 51, 51, 64) matches neither colour.
                    var isGreen = c.G > 200 && c.R < 60 && c.B < 60;
                    var isRed = c.R > 200 && c.G < 60 && c.B < 60;
                    if (!isGreen && !isRed) continue;
                    if (view.Contains(new Vector2(x, y))) { if (isGreen) green++; else red++; }
                    else outside++;
                }
            return (green, red, outside);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
