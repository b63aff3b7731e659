namespace Twofold.Engine;

/// <summary>
/// One full-screen ad of the primary ad service for one ad unit. It is shown at most once; a new
/// one is made for the next. Its notifications may be raised on any thread.
/// </summary>
public interface IInterstitialAd
{
    /// <summary>The shown ad was dismissed.</summary>
    event Action? OnAdClosed;

    /// <summary>The load failed; the text says why.</summary>
    event Action<string>? OnAdFailedToLoad;

    string AdUnitId { get; }

    void Load(AdRequest request);

    /// <summary>True only when <see cref="Show"/> would show the ad.</summary>
    bool IsLoaded();

    void Show();

    /// <summary>Lets the service forget the ad; it raises nothing afterwards.</summary>
    void Destroy();
}
