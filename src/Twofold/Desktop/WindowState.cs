namespace Twofold.Desktop;

/// <summary>
/// The window as the player left it: its place and size in windowed mode (also while it was in
/// full screen, so it comes back there), and whether it was in full screen.
/// </summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen);
