namespace Spinora.Engine;

/// <summary>Size of the drawing surface in pixels (the headless host has a fixed virtual one).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
}
