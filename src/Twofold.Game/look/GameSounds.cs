using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game's sounds, made in code once, all quiet and short: a bright rising blip for merges that
/// climbs with each step of a chain, a soft low knock for landings, a tick for buttons, a falling
/// phrase for the game over, a rising one for a new best and a two-note call for the continue
/// offer. Every load of the game scene uses the same clips, so the sound device loads each once.
/// </summary>
public static class GameSounds
{
    /// <summary>How many steps of a chain climb in pitch; longer chains stay on the top note.</summary>
    public const int ChainSteps = 8;

    public static AudioClip Merge { get; } = MergeAt(0);

    /// <summary>The merge blip of each step of a chain, two semitones higher each.</summary>
    public static AudioClip[] MergeChain { get; } = MakeChain();

    public static AudioClip Drop { get; } = AudioClip.Tone("drop", 190f, 120f, 0.09f, volume: 0.5f);

    public static AudioClip Click { get; } = AudioClip.Tone("click", 1100f, 800f, 0.035f, volume: 0.22f);

    public static AudioClip GameOver { get; } = AudioClip.Join("game-over",
        AudioClip.Tone("game-over-1", 440f, 430f, 0.14f, volume: 0.3f),
        AudioClip.Tone("game-over-2", 349f, 340f, 0.14f, volume: 0.3f),
        AudioClip.Tone("game-over-3", 262f, 247f, 0.32f, volume: 0.32f));

    public static AudioClip NewBest { get; } = AudioClip.Join("new-best",
        AudioClip.Tone("new-best-1", 523f, 523f, 0.09f, volume: 0.3f),
        AudioClip.Tone("new-best-2", 659f, 659f, 0.09f, volume: 0.3f),
        AudioClip.Tone("new-best-3", 784f, 784f, 0.09f, volume: 0.3f),
        AudioClip.Tone("new-best-4", 1047f, 1060f, 0.3f, volume: 0.32f));

    public static AudioClip Offer { get; } = AudioClip.Join("offer",
        AudioClip.Tone("offer-1", 587f, 590f, 0.09f, volume: 0.28f),
        AudioClip.Tone("offer-2", 880f, 890f, 0.18f, volume: 0.28f));

    private static AudioClip MergeAt(int step)
    {
        float start = 560f * MathF.Pow(2f, step * 2f / 12f);
        return AudioClip.Tone(step == 0 ? "merge" : $"merge-{step + 1}", start, start * 1.5f, 0.14f, volume: 0.45f);
    }

    private static AudioClip[] MakeChain()
    {
        var clips = new AudioClip[ChainSteps];
        for (int i = 0; i < clips.Length; i++) clips[i] = i == 0 ? Merge : MergeAt(i);
        return clips;
    }
}
