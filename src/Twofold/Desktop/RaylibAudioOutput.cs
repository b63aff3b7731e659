using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Plays clips on raylib's sound device. A clip becomes a raylib sound on its first play, with a
/// few aliases sharing its samples so that quick repeats overlap instead of cutting each other off.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;
    private bool _disposed;

    public RaylibAudioOutput(Log log) => _log = log;

    public void Play(AudioClip clip, float volume)
    {
        if (_disposed || clip.Samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _sounds[clip] = voices;
        }
        if (voices.Sounds.Length == 0) return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voices in _sounds.Values)
        {
            // Aliases first: they borrow the first sound's samples.
            for (int i = voices.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.Sounds[i]);
            if (voices.Sounds.Length > 0) Raylib.UnloadSound(voices.Sounds[0]);
        }
        _sounds.Clear();
    }

    private unsafe Voices Load(AudioClip clip)
    {
        Sound main;
        fixed (float* samples = clip.Samples)
        {
            // raylib copies the samples into the device's format, so the array need not outlive this call.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(main))
        {
            _log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent.");
            return new Voices(Array.Empty<Sound>());
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(main);
        return new Voices(sounds);
    }

    private sealed class Voices
    {
        private int _next;

        public Voices(Sound[] sounds) => Sounds = sounds;

        public Sound[] Sounds { get; }

        /// <summary>A voice that is free, or else the one that started longest ago.</summary>
        public Sound Next()
        {
            for (int i = 0; i < Sounds.Length; i++)
            {
                int index = (_next + i) % Sounds.Length;
                if (!Raylib.IsSoundPlaying(Sounds[index]))
                {
                    _next = (index + 1) % Sounds.Length;
                    return Sounds[index];
                }
            }
            var oldest = Sounds[_next];
            _next = (_next + 1) % Sounds.Length;
            return oldest;
        }
    }
}
