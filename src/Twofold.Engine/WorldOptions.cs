namespace Twofold.Engine;

/// <summary>What a host decides about its world. Everything has a default that suits a test.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public ScreenSize Screen { get; init; } = new(1080, 1920);
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>The record of past games; null keeps them in memory.</summary>
    public IRecordLog? Records { get; init; }

    public IAudioOutput? Audio { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public IClipboard? Clipboard { get; init; }
    public int? Seed { get; init; }
    public string? ContentDirectory { get; init; }

    /// <summary>Assets taken from other files than the content folder's, by name.</summary>
    public IReadOnlyDictionary<string, string>? AssetFiles { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Linux;
    public string ApplicationIdentifier { get; init; } = "game.twofold.Twofold";

    /// <summary>
    /// The languages the player's system asks for, most wanted first, as tags like "de-DE" or
    /// "pt-BR"; empty when the host knows none.
    /// </summary>
    public IReadOnlyList<string> Languages { get; init; } = [];

    /// <summary>How the local test ad service behaves when <see cref="Ads"/> gives no services of its own.</summary>
    public AdMode AdMode { get; init; } = AdMode.Test;

    /// <summary>Makes the world's ad services; null gives the local test ad service.</summary>
    public Func<World, IAdServices>? Ads { get; init; }
}
