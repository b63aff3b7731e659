using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Writes a text that no label follows by itself (a text of the world, a name on tiles) again at
/// every change of language, while its object is in the scene and active.
/// </summary>
public sealed class LanguageFollower : Behaviour
{
    private Action? _write;

    /// <summary>Writes the text now, and again at every change of language.</summary>
    public static LanguageFollower Add(SceneObject obj, Action write)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(write);
        var follower = obj.AddComponent<LanguageFollower>();
        follower._write = write;
        write();
        return follower;
    }

    protected override void OnEnabled()
    {
        Translations.Of(World).Changed += Write;
        // A change while it was away is caught up with.
        _write?.Invoke();
    }

    protected override void OnDisabled() => Translations.Of(World).Changed -= Write;

    private void Write() => _write?.Invoke();
}
