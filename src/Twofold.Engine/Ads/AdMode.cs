namespace Twofold.Engine;

/// <summary>How the local test ad service behaves, as chosen on the command line.</summary>
public enum AdMode
{
    /// <summary>Every load succeeds after a short delay.</summary>
    Test,

    /// <summary>Every load fails: the network is away.</summary>
    Offline,

    /// <summary>Loads and shows fail at random, repeatably for a given seed.</summary>
    Flaky,
}
