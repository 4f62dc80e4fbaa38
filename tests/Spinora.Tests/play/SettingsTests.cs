/*
 * Covers how the player's choices are stored and applied. The window tests step a headless host
 * and call PlayerSettings.Update after each step, as the program's loop does, then start a second
 * host on the same data folder to see what was kept. The room tests check that the frame rate is
 * read when a room opens, and that the settings panel changes the same values and labels as the
 * room's own controls.
 */
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>The player's settings: window size and mode, the rooms' frame rate, sound and music, kept in keys of their own.</summary>
[Collection("Engine")]
public sealed class SettingsTests
{
    [Fact]
    public void F11AndAltEnterSwitchFullscreenAndTheWindowIsKeptForTheNextStart()
    {
        // Both hosts share this folder, so it is named once here and not left to a fresh one per
        // host.
        var dir = Path.Combine(Path.GetTempPath(), "spinora-settings-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var backend = new HeadlessBackend();
            // The first host must be disposed before the second opens the folder, so that the
            // second start relies on stored keys alone.
            using (var host = new Host(backend, new HostOptions { DataDir = dir }))
            {
                PlayerSettings.Restore(backend);
                host.Step();
                backend.SetWindowSize(1600, 900);
                StepWithSettings(host, backend);
                backend.PressKey(Key.F11);
                StepWithSettings(host, backend);
                Assert.True(backend.Fullscreen);
                backend.PressKey(Key.Return, Key.LeftAlt);
                StepWithSettings(host, backend);
                Assert.False(backend.Fullscreen);
                // The session ends in fullscreen on purpose: the stored size must still be the
                // window's 1600 by 900, and the mode is stored beside it as 1.
                backend.PressKey(Key.F11);
                StepWithSettings(host, backend);
                Assert.Equal((1600, 900, 1), (Prefs.GetInt(PlayerSettings.WindowWidthKey), Prefs.GetInt(PlayerSettings.WindowHeightKey), Prefs.GetInt(PlayerSettings.FullscreenKey)));
            }
            var next = new HeadlessBackend();
            using (new Host(next, new HostOptions { DataDir = dir }))
            {
                PlayerSettings.Restore(next);
                Assert.Equal((1600, 900, true), (next.Width, next.Height, next.Fullscreen));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Queued input can take several steps, and a key press may be visible in only one of them, so
    /// the settings are updated after every step and not once at the end. The extra step handles
    /// what the last input caused.
    /// </summary>
    static void StepWithSettings(Host host, HeadlessBackend backend)
    {
        while (backend.PendingInput > 0) { host.Step(); PlayerSettings.Update(backend); }
        host.Step();
        PlayerSettings.Update(backend);
    }

    /// <summary>
    /// Only an offered rate counts: 45 is stored but falls back to the 20 that the room uses when
    /// nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(null, 20)]   // no choice: the room's own rate
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    [InlineData(45, 20)]     // a rate not offered is no choice
    public void ARoomRunsAtThePlayersFrameRate(int? stored, int expected)
    {
        // The rate has to be in Prefs before the room is built. For null the key is not written at
        // all, which differs from storing a zero.
        using var room = Room.Open(beforeOpen: () => { if (stored is { } s) Prefs.SetInt(PlayerSettings.FrameRateKey, s); });
        room.Host.Step();
        Assert.Equal(expected, Application.targetFrameRate);
    }

    [Fact]
    public void TheSettingsPanelHoldsTheRoomsSoundAndPicksTheFrameRate()
    {
        using var room = Room.Open();
        var settings = room.Rig.play.settings;
        room.Click(room.Rig.play.settingsButton.gameObject);
        Assert.True(settings.panel.activeSelf);
        // The panel holds the room's own toggle and not a copy, so there is no second state to
        // keep in step.
        Assert.True(room.Controller.soundToggle!.transform.IsChildOf(settings.panel.transform));
        room.Click(settings.frameRates[60].gameObject);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(60, Prefs.GetInt(PlayerSettings.FrameRateKey));
        // The room's own sound toggle, through its handler: the mute and the key it is kept under.
        room.Click(room.Controller.soundToggle.gameObject);
        Assert.Equal(0, AudioManager.SoundVolume);
        Assert.Equal(1, Prefs.GetInt(PlayerSettings.SoundOffKey));
        room.Click(settings.more.gameObject);
        // One press takes the starting count of 2 to 3. The panel and the racetrack each have a
        // label for it, and both must follow.
        Assert.Equal(3, TablePlay.Neighbours);
        Assert.Equal("Neighbours: 3", settings.neighbours.text);
        Assert.Equal("Neighbours: 3", room.Rig.play.play.neighboursText!.text);
        room.Click(settings.keys.gameObject);
        Assert.True(room.Rig.play.play.helpPanel!.activeSelf);
    }
}
