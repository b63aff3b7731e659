namespace Twofold.Engine;

/// <summary>Used when there is no sound device: sounds are counted and go nowhere.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int PlayCount { get; private set; }

    public bool HasDevice => false;

    public AudioClip? LastClip { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        PlayCount++;
        LastClip = clip;
    }
}
