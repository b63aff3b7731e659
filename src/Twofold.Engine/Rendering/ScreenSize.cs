namespace Twofold.Engine;

/// <summary>The fixed virtual screen the game is laid out on; the window scales it to fit.</summary>
public readonly record struct ScreenSize(int Width, int Height);
