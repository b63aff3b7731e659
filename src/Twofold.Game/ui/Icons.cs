namespace Twofold.Game;

/// <summary>The names of the pictures the painter draws in code; an image shows one by its name.</summary>
public static class Icons
{
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Restart = "restart";
    public const string Home = "home";
    public const string Back = "back";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";
    public const string Star = "star";
    public const string Video = "video";
    public const string Close = "close";
    public const string Menu = "menu";
    public const string Chart = "chart";
    public const string Gear = "gear";

    /// <summary>A gamepad's D-pad, for the hints.</summary>
    public const string DPad = "dpad";
}
