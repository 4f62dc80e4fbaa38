namespace Spinora.Engine;

/// <summary>A named output with a volume; sources routed to it are scaled by it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name) { this.name = name; }
    public string name { get; }
    float _volume = 1f;
    public float volume { get => _volume; set => _volume = MathUtil.Clamp01(value); }
    public bool mute { get; set; }
}

/// <summary>The mixer groups of the running host, by name, and the master volume.</summary>
public static class AudioMixer
{
    static readonly Dictionary<string, AudioMixerGroup> Groups = new(StringComparer.Ordinal);
    static float _master = 1f;

    /// <summary>Scales every source.</summary>
    public static float masterVolume { get => _master; set => _master = MathUtil.Clamp01(value); }

    /// <summary>The group of that name, created on first use.</summary>
    public static AudioMixerGroup GetGroup(string name)
    {
        if (!Groups.TryGetValue(name, out var g)) Groups[name] = g = new AudioMixerGroup(name);
        return g;
    }

    public static void SetGroupVolume(string name, float volume) => GetGroup(name).volume = volume;
    public static float GetGroupVolume(string name) => Groups.TryGetValue(name, out var g) ? g.volume : 1f;

    internal static void Reset()
    {
        Groups.Clear();
        _master = 1f;
    }
}

/// <summary>
/// Plays a clip with a volume, pitch and loop, routed to a mixer group. Without a sound device it plays silently:
/// <see cref="isPlaying"/> still follows the clip's length on the real (unscaled) clock.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    // Playback state and the device's handle belong to this source alone; a copy of its object starts silent.
    [NotCopied] internal double _startedAt;
    [NotCopied] internal bool _playing;
    [NotCopied] internal object? _voice;
    [NotCopied] internal AudioClip? _voiceClip;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>Name of the mixer group this source goes through; null or empty for none.</summary>
    public string? outputAudioMixerGroup;

    public float volume { get => _volume; set => _volume = MathUtil.Clamp01(value); }
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 10f); }

    public bool isPlaying => _playing && !(AudioSystem.CurrentOrNull?.Finished(this) ?? true);

    /// <summary>Volume after mute, the group and the master volume.</summary>
    public float effectiveVolume
    {
        get
        {
            if (mute) return 0;
            var v = _volume * AudioMixer.masterVolume;
            if (!string.IsNullOrEmpty(outputAudioMixerGroup))
            {
                var g = AudioMixer.GetGroup(outputAudioMixerGroup);
                v *= g.mute ? 0 : g.volume;
            }
            return v;
        }
    }

    public void Play()
    {
        if (clip == null) { Stop(); return; }
        _playing = true;
        _startedAt = Time.unscaledTimeAsDouble;
        AudioSystem.CurrentOrNull?.Start(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        AudioSystem.CurrentOrNull?.StopVoice(this);
    }

    /// <summary>Plays <paramref name="c"/> once with a volume scale, as this source's clip.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        clip = c;
        var keep = _volume;
        _volume = MathUtil.Clamp01(keep * volumeScale);
        var keepLoop = loop;
        loop = false;
        Play();
        _volume = keep;
        loop = keepLoop;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.CurrentOrNull?.Add(this);
        if (playOnAwake && clip != null && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.CurrentOrNull?.Remove(this);
    }

    protected internal override void OnDestroy() => AudioSystem.CurrentOrNull?.Release(this);
}
