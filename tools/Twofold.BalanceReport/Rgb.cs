namespace Twofold.BalanceReport;

/// <summary>A colour of the report's picture.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B);
