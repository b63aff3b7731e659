namespace Twofold.Engine;

/// <summary>Where sounds go: a sound device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);

    /// <summary>Whether sounds reach a device: without one the game can say why it is silent.</summary>
    bool HasDevice => true;
}
