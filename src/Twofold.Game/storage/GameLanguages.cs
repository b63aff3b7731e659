namespace Twofold.Game;

/// <summary>The languages the game speaks, English first, and which of them a system's wish comes to.</summary>
public static class GameLanguages
{
    /// <summary>The made-up language's code: a private-use tag no system sends by chance.</summary>
    public const string PseudoCode = "qps";

    public static readonly GameLanguage English = new("en", "English", ",");

    /// <summary>Every language offered on the settings screen, in the order it lists them.</summary>
    public static readonly IReadOnlyList<GameLanguage> All =
    [
        English,
        new("de", "Deutsch", "."),
        new("es", "Español", ".", GroupFromDigits: 5),
        new("fr", "Français", "\u00A0"),
        new("it", "Italiano", "."),
        new("pl", "Polski", "\u00A0", GroupFromDigits: 5),
        new("pt_BR", "Português (Brasil)", "."),
        new("ru", "Русский", "\u00A0"),
        new("tr", "Türkçe", "."),
    ];

    /// <summary>Every text a third longer and more, in accented letters: not offered, chosen for layout checks.</summary>
    public static readonly GameLanguage Pseudo = new(PseudoCode, "Ƥšéúďó", ",");

    /// <summary>The language of that code ("de", "pt_BR", or the pseudo-language's), or null.</summary>
    public static GameLanguage? Find(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        if (code == PseudoCode) return Pseudo;
        foreach (var language in All)
            if (language.Code == code) return language;
        return null;
    }

    /// <summary>
    /// The first of the system's languages the game speaks: a tag's language and region first
    /// ("pt_BR"), then its language alone ("de_AT" comes to German, "pt_PT" to the Portuguese
    /// there is); English when none is spoken.
    /// </summary>
    public static GameLanguage ForSystem(IEnumerable<string> tags)
    {
        foreach (string tag in tags)
        {
            var (language, region) = Parse(tag);
            if (language.Length == 0) continue;
            if (language == "c" || language == "posix") return English;
            if (language == PseudoCode) return Pseudo;
            if (Find(region.Length > 0 ? language + "_" + region : language) is { } exact) return exact;
            foreach (var spoken in All)
                if (spoken.Code == language || spoken.Code.StartsWith(language + "_", StringComparison.Ordinal)) return spoken;
        }
        return English;
    }

    /// <summary>A tag's language in lower case and its region in upper case: "de_DE.UTF-8@euro" and "de-de" give ("de", "DE").</summary>
    internal static (string Language, string Region) Parse(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return ("", "");
        string t = tag.Trim();
        int cut = t.IndexOfAny(['.', '@']);
        if (cut >= 0) t = t[..cut];
        string[] parts = t.Split('-', '_');
        string language = parts[0].ToLowerInvariant();
        if (language.Length is < 1 or > 8 || !language.All(char.IsAsciiLetter)) return ("", "");
        // A script subtag ("zh-Hans-CN") stands between the language and the region.
        string region = parts.Skip(1).FirstOrDefault(p => p.Length == 2 && p.All(char.IsAsciiLetter)) ?? "";
        return (language, region.ToUpperInvariant());
    }
}
