namespace Twofold.Engine;

/// <summary>
/// The world's sound output: silent while an overlay holds the game, else the host's device, at
/// the world's volume.
/// </summary>
internal sealed class HeldAudioOutput : IAudioOutput
{
    private readonly IAudioOutput _device;
    private readonly ScreenHold _hold;

    public HeldAudioOutput(IAudioOutput device, ScreenHold hold)
    {
        _device = device;
        _hold = hold;
    }

    /// <summary>The factor on every sound, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public bool HasDevice => _device.HasDevice;

    public void Play(AudioClip clip, float volume)
    {
        if (!_hold.IsHeld && Volume > 0f) _device.Play(clip, volume * Volume);
    }
}
