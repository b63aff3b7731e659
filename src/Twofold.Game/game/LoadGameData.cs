namespace Twofold.Game;

/// <summary>What the scene asking for a game hands to the game scene. Score is carried along; nothing reads it yet.</summary>
public record struct LoadGameData(GameType GameType, int Score);
