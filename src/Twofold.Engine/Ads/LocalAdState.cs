namespace Twofold.Engine;

/// <summary>Where an ad of the local test ad service stands.</summary>
internal enum LocalAdState
{
    Empty,
    Loading,
    Loaded,
    Showing,

    /// <summary>An interstitial that has been shown or destroyed: it never loads again.</summary>
    Spent,
}
