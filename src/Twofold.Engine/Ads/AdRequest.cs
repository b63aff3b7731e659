namespace Twofold.Engine;

/// <summary>
/// What an ad load asks for. The game targets nothing; the one thing it passes on is the
/// player's consent answer: without consent only non-personalised ads may be served.
/// </summary>
public sealed class AdRequest
{
    public bool NonPersonalized { get; init; }
}
