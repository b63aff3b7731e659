namespace Twofold.Engine;

/// <summary>What a host decides about its world. Everything has a default that suits a test.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public ScreenSize Screen { get; init; } = new(1080, 1920);
    public IPreferenceStore? Preferences { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public int? Seed { get; init; }
    public string? ContentDirectory { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Linux;
    public string ApplicationIdentifier { get; init; } = "game.twofold.desktop";
}
