namespace Twofold.Engine;

/// <summary>A short mono sound held as samples in -1..1. The game makes its clips in code; there are no sound files.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// A tone that glides from one pitch to another with a quick attack and an exponential fade,
    /// plus a little of its octave for warmth.
    /// </summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, float volume = 0.5f, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = startHz + (endHz - startHz) * t;
            phase += 2 * Math.PI * hz / sampleRate;
            float attack = Math.Min(1f, i / (sampleRate * 0.004f));
            float envelope = attack * MathF.Exp(-5f * t);
            samples[i] = volume * envelope * (float)(0.8 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Clips of one sample rate played one after another, as one clip: a short tune from tones.</summary>
    public static AudioClip Join(string name, params AudioClip[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0) throw new ArgumentException("A joined clip needs at least one part.", nameof(parts));
        int rate = parts[0].SampleRate, length = 0;
        foreach (var part in parts)
        {
            if (part.SampleRate != rate) throw new ArgumentException("The parts of a joined clip must share one sample rate.", nameof(parts));
            length += part.Samples.Length;
        }
        var samples = new float[length];
        int at = 0;
        foreach (var part in parts)
        {
            part.Samples.CopyTo(samples, at);
            at += part.Samples.Length;
        }
        return new AudioClip(name, samples, rate);
    }
}
