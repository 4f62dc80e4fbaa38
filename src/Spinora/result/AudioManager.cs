using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Plays the game's short sounds from a pool of sources handed out in turn, so sounds overlap without creating
/// sources while the game runs. Holds the process-wide sound and music volumes.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? _Instance;

    /// <summary>Class-wide: they keep their values across scenes while the application runs.</summary>
    public static float MusicVolume = 1f;
    public static float SoundVolume = 1f;

    public int maxAudioSourcePool = 15;
    public AudioEvent[] audioEvent = [];
    public List<AudioSource> AudioSourcePool = new();
    public AudioSource? AudioSourceBGM;
    /// <summary>The pool source that last played the spin sound, so the ball's hop can stop it.</summary>
    public AudioSource? auxiliarAS;
    public SceneRoulette? scene;

    /// <summary>Back to the values the application starts with.</summary>
    public static void ResetStatics()
    {
        _Instance = null;
        MusicVolume = 1f;
        SoundVolume = 1f;
    }

    protected override void Awake()
    {
        _Instance = this;
        AudioSourcePool = new List<AudioSource>();
        AudioSourceAlloc();
    }

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    protected override void Start()
    {
        scene?.musicToggle?.onValueChanged.AddListener(ToggleVolumeSlider);
        scene?.soundToggle?.onValueChanged.AddListener(ToggleSound);
    }

    public void AudioSourceAlloc()
    {
        AudioSourcePool.Clear();
        for (var i = 0; i < maxAudioSourcePool; i++)
        {
            var s = gameObject.AddComponent<AudioSource>();
            s.loop = false;
            AudioSourcePool.Add(s);
        }
    }

    /// <summary>The source used longest ago, whether or not it still plays; it moves to the end of the pool.</summary>
    public AudioSource? AudioSourcePop()
    {
        if (AudioSourcePool.Count == 0) return null;
        var s = AudioSourcePool[0];
        AudioSourcePool.RemoveAt(0);
        AudioSourcePool.Add(s);
        return s;
    }

    /// <summary>Plays sound event <paramref name="iType"/> at <see cref="SoundVolume"/>; silent when the scene has no audio.</summary>
    public static void SoundPlay(int iType)
    {
        var am = _Instance;
        if (am == null || !am.IsAlive) return;
        var source = am.AudioSourcePop();
        if (source == null) return;
        if (iType == GameSounds.Spin) am.auxiliarAS = source;
        if ((uint)iType < (uint)am.audioEvent.Length) am.audioEvent[iType].PlayIn(source, SoundVolume);
    }

    /// <summary>Stops the source of the last spin sound; nothing to stop before the first spin.</summary>
    public static void StopAuxiliar() => _Instance?.auxiliarAS?.Stop();

    public void ToggleSound(bool value)
    {
        // The sound toggle mutes when it is on; a spin sound in progress follows it at once.
        SoundVolume = value ? 0f : 1f;
        if (auxiliarAS != null) auxiliarAS.volume = SoundVolume;
    }

    /// <summary>The music toggle only shows or hides the volume slider.</summary>
    public void ToggleVolumeSlider(bool value) => scene?.volumeSlider?.gameObject.SetActive(value);

    public void ChangeVolume()
    {
        if (scene?.volumeSlider != null) MusicVolume = scene.volumeSlider.value;
        if (AudioSourceBGM != null) AudioSourceBGM.volume = MusicVolume;
    }
}
