namespace Twofold.Game;

/// <summary>Whether the consent panel offers the privacy policy, and the address it opens.</summary>
public readonly record struct PrivatePolicySetting(bool enable, string url);
