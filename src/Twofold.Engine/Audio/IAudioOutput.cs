namespace Twofold.Engine;

/// <summary>Where sounds go: a sound device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
}
