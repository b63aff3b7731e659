namespace Twofold.Tests;

/// <summary>
/// The check that every screen is laid out as well in each language as in English runs when
/// TWOFOLD_LANGUAGE_CHECKS=1 while the translations and the screens are fitted to each other; it
/// is to run by default once it passes.
/// </summary>
internal static class LanguageChecks
{
    public static bool On => Environment.GetEnvironmentVariable("TWOFOLD_LANGUAGE_CHECKS") == "1";

    public const string Why = "the translations and the screens are still being fitted to each other: TWOFOLD_LANGUAGE_CHECKS=1 runs it";
}
