namespace Twofold.Engine;

/// <summary>The world's sound output: silent while an overlay holds the game, else the host's device.</summary>
internal sealed class HeldAudioOutput : IAudioOutput
{
    private readonly IAudioOutput _device;
    private readonly ScreenHold _hold;

    public HeldAudioOutput(IAudioOutput device, ScreenHold hold)
    {
        _device = device;
        _hold = hold;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!_hold.IsHeld) _device.Play(clip, volume);
    }
}
