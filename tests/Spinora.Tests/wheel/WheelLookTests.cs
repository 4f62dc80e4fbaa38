/*
 * Renders the wheel rig by itself in a real window and saves a screenshot for a person to look at.
 * The test places the camera at the rig's own camera target, lights the scene, spins for three
 * seconds and writes the image's path to the test output. Only the saving is asserted, not the
 * picture's content.
 */
using System.Numerics;
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.wheel;

[Collection("Engine")]
public sealed class WheelLookTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_alone_in_a_window(bool american)
    {
        // Returning early makes the test count as passed on a machine without a display.
        if (!RaylibBackend.DisplayAvailable) { output.WriteLine("No DISPLAY: window test skipped"); return; }
        var path = Path.Combine(Path.GetTempPath(), $"wheel-look-{american}.png");
        using var host = new Host(new RaylibBackend(), new HostOptions());
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        var light = new GameObject("Light").AddComponent<Light>();
        light.intensity = 0.9f;
        light.ambientColor = new Color(0.36f, 0.37f, 0.42f);
        light.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.9f, 0.6f)), Vector3.UnitY);
        var rig = WheelRig.Build(Vector3.Zero, american);
        camGo.transform.SetPositionAndRotation(rig.cameraTarget.position, rig.cameraTarget.rotation);
        Prefs.SetInt("outcome", 0);
        host.RunFrames(5);
        rig.wheel.Spin();
        host.RunFor(3);
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine(path);
    }
}
