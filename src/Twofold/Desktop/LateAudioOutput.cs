using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The window's sound output as the game holds it from the start: silent until the sound device
/// is open (just after the first frame is shown, so that opening it does not delay the window),
/// then the device's. Played and switched on the window's thread only.
/// </summary>
public sealed class LateAudioOutput : IAudioOutput
{
    private IAudioOutput? _device;

    /// <summary>Whether sounds reach a device now.</summary>
    public bool HasDevice => _device is not null;

    internal void Connect(IAudioOutput device) => _device = device;

    internal void Disconnect() => _device = null;

    public void Play(AudioClip clip, float volume) => _device?.Play(clip, volume);
}
