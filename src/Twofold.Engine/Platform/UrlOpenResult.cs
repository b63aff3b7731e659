namespace Twofold.Engine;

/// <summary>How an attempt to open a web address ended: opened, or not, with the reason for the player.</summary>
public readonly record struct UrlOpenResult(string Address, bool Opened, string? Problem);
