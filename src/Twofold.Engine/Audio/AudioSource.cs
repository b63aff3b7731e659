namespace Twofold.Engine;

/// <summary>Plays a clip through the world's audio output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip is not null) World.Audio.Play(Clip, Mathf.Clamp01(Volume));
    }
}
