/*
 * Checks which camera Camera.main picks: disabled ones are left out, tagged ones go before
 * untagged ones, and the lowest depth decides among the rest.
 */
namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CameraTests
{
    [Theory]
    // cameras as "name:depth[:tagged][:off]"; the expected main camera
    [InlineData("a:0 b:-1", "b")]
    [InlineData("a:0 b:-1 c:5:tagged", "c")]
    [InlineData("a:3:tagged b:1:tagged c:-9", "b")]
    [InlineData("a:0:off b:2", "b")]
    [InlineData("a:0:off", null)]
    public void The_main_camera_is_the_lowest_depth_tagged_ones_first(string cameras, string? expected)
    {
        using var host = Host.CreateHeadless();
        foreach (var entry in cameras.Split(' '))
        {
            // Name and depth have fixed places, while the flags are found anywhere in the entry.
            var p = entry.Split(':');
            var go = new GameObject(p[0]);
            if (p.Contains("tagged")) go.tag = "MainCamera";
            var cam = go.AddComponent<Camera>();
            cam.depth = int.Parse(p[1]);
            if (p.Contains("off")) cam.enabled = false;
        }
        // With the only camera disabled, main is null and so is the name.
        Assert.Equal(expected, Camera.main?.name);
    }
}
