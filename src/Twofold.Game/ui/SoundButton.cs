using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The sound on/off toggle: its picture follows the stored sound switch, and a click turns the switch over.</summary>
public sealed class SoundButton : Behaviour, IPointerClickHandler
{
    /// <summary>Index 0: the picture for sound on; index 1: the picture for sound off.</summary>
    internal string[] _soundEnableAndDisableSprites = [Icons.SoundOn, Icons.SoundOff];

    private Button? _button;
    private Image? _image;

    /// <summary>A round sound button showing the switch as it is stored.</summary>
    public static SoundButton Build(SceneObject parent, string name, Vec3 localPosition, float size = UiKit.IconButtonSize)
    {
        var button = UiKit.IconButton(parent, name, Icons.SoundOn, localPosition, UiKit.Secondary, size);
        return button.SceneObject.AddComponent<SoundButton>();
    }

    protected override void OnCreated()
    {
        _button = GetComponent<Button>();
        if (_button is null) World.Log.Warning($"The sound button '{Name}' has no button on its object.");
        _image = GetComponent<Image>();
        if (_soundEnableAndDisableSprites.Length != 2) World.Log.Warning($"The sound button '{Name}' needs exactly two pictures.");
        ApplySoundState(AudioManager.IsSoundEnable);
    }

    protected override void OnEnabled()
    {
        AudioManager.SoundStateChanged += ApplySoundState;
        // The switch may have changed while the button was off (another screen's button): show it as it is now.
        ApplySoundState(AudioManager.IsSoundEnable);
    }

    protected override void OnDisabled() => AudioManager.SoundStateChanged -= ApplySoundState;

    public void OnPointerClick() => AudioManager.IsSoundEnable = !AudioManager.IsSoundEnable;

    /// <summary>The picture shown for the current switch, for tests and the autoplayer.</summary>
    public string? Picture => _image?.Picture;

    private void ApplySoundState(bool enabled)
    {
        if (_image is null || _soundEnableAndDisableSprites.Length < 2) return;
        _image.Picture = _soundEnableAndDisableSprites[enabled ? 0 : 1];
    }
}
