using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The player's own settings, kept in the settings store under keys of their own: the window's size and mode, the
/// rooms' frame rate, sound and music. Applied at start; F11 and Alt+Enter switch the window's mode at any screen.
/// </summary>
public static class PlayerSettings
{
    public const string WindowWidthKey = "windowWidth", WindowHeightKey = "windowHeight", FullscreenKey = "windowFullscreen";
    public const string FrameRateKey = "roomFrameRate", SoundOffKey = "settingsSoundOff", MusicVolumeKey = "settingsMusicVolume";

    /// <summary>The frame rates a player may pick for the rooms; the first is what a room asks for.</summary>
    public static readonly int[] FrameRates = [SceneRoulette.RoomFrameRate, 30, 60];

    const int MinWidth = 640, MinHeight = 360, MaxSide = 8192;

    /// <summary>The rooms' frame rate as chosen, or null while the player has not chosen (the room's own 20).</summary>
    public static int? RoomFrameRate
    {
        get => Prefs.HasKey(FrameRateKey) && Array.IndexOf(FrameRates, Prefs.GetInt(FrameRateKey)) >= 0 ? Prefs.GetInt(FrameRateKey) : null;
        set
        {
            if (value is { } v && Array.IndexOf(FrameRates, v) >= 0) Prefs.SetInt(FrameRateKey, v);
        }
    }

    /// <summary>At start: the window as it was left, and the sound and music as the player set them.</summary>
    public static void Restore(IBackend backend)
    {
        int w = Prefs.GetInt(WindowWidthKey), h = Prefs.GetInt(WindowHeightKey);
        if (w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide) backend.SetWindowSize(w, h);
        if (Prefs.GetInt(FullscreenKey) == 1) backend.Fullscreen = true;
        _saved = (backend.Width, backend.Height, backend.Fullscreen);
        _frame = -1;
        if (Prefs.HasKey(SoundOffKey)) AudioManager.SoundVolume = Prefs.GetInt(SoundOffKey) == 1 ? 0 : 1;
        if (Prefs.HasKey(MusicVolumeKey)) AudioManager.MusicVolume = Math.Clamp(Prefs.GetFloat(MusicVolumeKey), 0, 1);
    }

    static (int w, int h, bool full) _saved;
    static int _frame = -1;

    /// <summary>After every frame: F11 or Alt+Enter switch fullscreen; the windowed size and the mode are kept when they change.</summary>
    public static void Update(IBackend backend)
    {
        // Once a frame: the frame's keys are pressed once.
        if (Time.frameCount == _frame) return;
        _frame = Time.frameCount;
        var alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetKeyDown(Key.F11) || (alt && (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))))
            backend.Fullscreen = !backend.Fullscreen;
        var now = (backend.Width, backend.Height, backend.Fullscreen);
        if (now == _saved) return;
        if (now.Fullscreen != _saved.full) Prefs.SetInt(FullscreenKey, now.Fullscreen ? 1 : 0);
        // The size kept is the window's own, not the screen's it covers while fullscreen.
        else if (!now.Fullscreen)
        {
            Prefs.SetInt(WindowWidthKey, now.Width);
            Prefs.SetInt(WindowHeightKey, now.Height);
        }
        _saved = now;
    }

    public static void SetSoundOff(bool off)
    {
        AudioManager.SoundVolume = off ? 0 : 1;
        Prefs.SetInt(SoundOffKey, off ? 1 : 0);
    }

    public static void SetMusicVolume(float v)
    {
        AudioManager.MusicVolume = Math.Clamp(v, 0, 1);
        Prefs.SetFloat(MusicVolumeKey, AudioManager.MusicVolume);
    }

    internal static void ResetStatics()
    {
        _saved = default;
        _frame = -1;
    }

    public static string FrameRateText(int fps) => fps.ToString(CultureInfo.InvariantCulture) + " fps";
}
