namespace Twofold.Desktop;

/// <summary>How the window is to open and what it keeps, from the command line and the data directory.</summary>
/// <param name="DataDirectory">Where the window's state, screenshots and icons go.</param>
/// <param name="Remember">Whether the window's state is read at start and written at exit.</param>
/// <param name="Size">A size asked for on the command line.</param>
/// <param name="Fullscreen">Full screen asked for on the command line.</param>
/// <param name="TellFocus">Whether the game hears when the window loses and regains the focus.</param>
public sealed record WindowSetup(string DataDirectory, bool Remember, (int Width, int Height)? Size, bool Fullscreen, bool TellFocus);
