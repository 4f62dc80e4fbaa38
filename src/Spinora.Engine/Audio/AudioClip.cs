namespace Spinora.Engine;

/// <summary>A sound made in code: mono PCM samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = Math.Max(1, frequency);
    }

    public string name { get; }
    public float[] samples { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int channels => 1;
    public float length => samples.Length / (float)frequency;

    /// <summary>A sine tone with short fades at both ends so it starts and stops without a click.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude = 0.5f, int frequency = 44100)
    {
        var n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        var fade = Math.Min(n / 2, frequency / 200);
        for (var i = 0; i < n; i++)
        {
            var env = fade > 0 ? Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade) : 1f;
            s[i] = MathF.Sin(2 * MathF.PI * hz * i / frequency) * amplitude * env;
        }
        return new AudioClip(name, s, frequency);
    }

    /// <summary>A tone that glides from one pitch to another and decays (a spin whoosh, a chip click).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float amplitude = 0.5f, float decay = 3f, int frequency = 44100)
    {
        var n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var hz = fromHz + (toHz - fromHz) * t;
            phase += 2 * Math.PI * hz / frequency;
            var env = MathF.Exp(-decay * t) * Math.Min(1f, i / (frequency / 500f + 1));
            s[i] = (float)Math.Sin(phase) * amplitude * env;
        }
        return new AudioClip(name, s, frequency);
    }

    /// <summary>A short burst of decaying noise (a ball's tick), the same for the same seed.</summary>
    public static AudioClip Click(string name, float seconds = 0.05f, float amplitude = 0.6f, int seed = 1, int frequency = 44100)
    {
        var n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        var rng = new System.Random(seed);
        for (var i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * amplitude * MathF.Exp(-6f * i / n);
        return new AudioClip(name, s, frequency);
    }

    /// <summary>Samples as signed 16-bit, for the audio device.</summary>
    internal short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
