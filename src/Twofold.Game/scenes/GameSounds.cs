using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game's sounds, made in code once: a bright rising blip for merges and a soft low knock for
/// landings. Every load of the game scene uses the same clips, so the sound device loads each once.
/// </summary>
public static class GameSounds
{
    public static AudioClip Merge { get; } = AudioClip.Tone("merge", 560f, 840f, 0.14f, volume: 0.45f);

    public static AudioClip Drop { get; } = AudioClip.Tone("drop", 190f, 120f, 0.09f, volume: 0.5f);
}
