using System.Numerics;

namespace Spinora.Engine.Tests.Rendering;

/// <summary>The camera maths the headless host shares with the window: which way the world shows on the screen.</summary>
[Collection("Engine")]
public sealed class CameraTests
{
    // Camera at the origin looking along +Z with +Y up; a point 10 in front, moved along one axis.
    [Theory]
    [InlineData(false, 3f, 0f, 1, 0)]   // +X on the right
    [InlineData(false, -3f, 0f, -1, 0)]
    [InlineData(false, 0f, 2f, 0, -1)]  // +Y up (screen y grows downwards)
    [InlineData(true, 3f, 0f, 1, 0)]
    [InlineData(true, 0f, -2f, 0, 1)]
    public void A_camera_looking_along_z_shows_plus_x_right_and_plus_y_up(bool orthographic, float x, float y, int screenRight, int screenDown)
    {
        using var host = Host.CreateHeadless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = orthographic;
        host.Step();

        var p = cam.WorldToScreenPoint(new Vector3(x, y, 10));
        Assert.Equal(screenRight, Math.Sign(MathF.Round(p.X - Screen.width / 2f)));
        Assert.Equal(screenDown, Math.Sign(MathF.Round(p.Y - Screen.height / 2f)));
        Assert.Equal(10f, p.Z, 3);

        // The pointer ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        var along = Vector3.Dot(new Vector3(x, y, 10) - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), new Vector3(x, y, 10)) < 1e-3f);
    }

    [Fact]
    public void A_positive_turn_about_up_is_clockwise_seen_from_above()
    {
        using var host = Host.CreateHeadless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.LookAt(Vector3.Zero, Vector3.UnitZ); // +Z at the top of the screen
        var arm = new GameObject("arm");
        var tip = new GameObject("tip", arm.transform);
        tip.transform.localPosition = new Vector3(0, 0, 3);
        host.Step();

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var before = cam.WorldToScreenPoint(tip.transform.position);
        arm.transform.Rotate(Vector3.UnitY, 90, world: true);
        var after = cam.WorldToScreenPoint(tip.transform.position);

        Assert.True(before.Y < centre.Y - 50, "the tip starts at the top");
        // A quarter turn clockwise takes the top of the dial to its right.
        Assert.True(after.X > centre.X + 50 && MathF.Abs(after.Y - centre.Y) < 1, $"after a +90 turn the tip is on the right: {after}");
    }
}
