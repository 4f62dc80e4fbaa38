using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The game's four sounds, made in code once per process: a chime for a win, a click for the ball's bounce,
/// a looping rumble for the spin (it runs until the ball's hop stops it) and a brighter click for chips and bets.
/// </summary>
public static class GameSounds
{
    public const string SfxGroup = "Sfx";
    public const string MusicGroup = "Music";

    public const int Win = 0, Bounce = 1, Spin = 2, Chip = 3;

    static readonly Lazy<AudioClip[]> Clips = new(Make);

    static AudioClip[] Make()
    {
        // A chime: two bell-like partials a fifth apart, decaying together.
        var low = AudioClip.Sweep("chime-low", 880f, 870f, 0.9f, 0.35f, decay: 4f);
        var high = AudioClip.Sweep("chime-high", 1320f, 1310f, 0.9f, 0.25f, decay: 5f);
        var chime = new float[low.samples.Length];
        for (var i = 0; i < chime.Length; i++) chime[i] = low.samples[i] + high.samples[i];
        return
        [
            new AudioClip("win", chime),
            AudioClip.Click("bounce", 0.06f, 0.55f, seed: 7),
            // Whole periods of a low tone, faded at both ends, so the loop joins without a click.
            AudioClip.Tone("spin", 90f, 1f, 0.3f),
            AudioClip.Click("chip", 0.035f, 0.5f, seed: 3),
        ];
    }

    /// <summary>A fresh list of the four assets, in sound-event order, routed to the "Sfx" group.</summary>
    public static AudioEvent[] Events()
    {
        var clips = Clips.Value;
        var sfx = AudioMixer.GetGroup(SfxGroup);
        return
        [
            new AudioEvent { clip = clips[Win], mixerGroup = sfx },
            new AudioEvent { clip = clips[Bounce], mixerGroup = sfx, volume = 0.8f },
            new AudioEvent { clip = clips[Spin], mixerGroup = sfx, loop = true, volume = 0.6f },
            new AudioEvent { clip = clips[Chip], mixerGroup = sfx, pitch = 1.4f },
        ];
    }
}
