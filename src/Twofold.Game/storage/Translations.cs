using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using GetText;
using GetText.Loaders;
using GetText.Plural;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The world's language and its message catalogue: every text the player reads is looked up here
/// by its English, and every label shown through <see cref="Show"/> follows a change of language
/// at once. The catalogues are gettext's compiled files, content/locale/CODE.mo, each read with
/// the plural rule its own header gives (the library's built-in rules assume the system's culture,
/// which this build does not carry).
/// </summary>
public sealed class Translations
{
    private World _world = null!;
    private Catalog? _catalog;
    private readonly Dictionary<string, string> _pseudo = new(StringComparer.Ordinal);
    private readonly Dictionary<Label, Follower> _followers = new();
    private readonly ConcurrentDictionary<string, byte[]?> _files = new(StringComparer.Ordinal);
    private Task? _reading;
    private int _prunedAt = 32; // followers counted at the last pruning: the list is pruned again once it doubles

    /// <summary>The world's translations, made on the first ask (in English until the game context sets its language).</summary>
    public static Translations Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var translations = world.Part<Translations>();
        translations._world ??= world;
        return translations;
    }

    /// <summary>The language every text is shown in now.</summary>
    public GameLanguage Language { get; private set; } = GameLanguages.English;

    /// <summary>Raised after a change of language, once every followed label shows it: for texts built from values.</summary>
    public event Action? Changed;

    /// <summary>When set, every English text asked for that the catalogue lacks (for the check that no text is missing).</summary>
    internal HashSet<string>? Missing { get; set; }

    /// <summary>Where the catalogue of a language lies.</summary>
    public string PathOf(GameLanguage language) => System.IO.Path.Combine(_world.Assets.ContentDirectory, "locale", language.Code + ".mo");

    /// <summary>
    /// Shows every text in the language from now on: the followed labels at once, and the owners
    /// of texts built from values when <see cref="Changed"/> is raised. A catalogue that cannot be
    /// read leaves the game in English, with one warning.
    /// </summary>
    public void Use(GameLanguage language)
    {
        ArgumentNullException.ThrowIfNull(language);
        if (language == Language && (_catalog is not null || language == GameLanguages.English || language.IsPseudo))
        {
            // Most players start in the language already in use, English: the others are read aside all the same.
            ReadTheOthersAside();
            return;
        }
        _catalog = null;
        Language = language;
        if (language != GameLanguages.English && !language.IsPseudo)
        {
            _catalog = Load(language);
            if (_catalog is null) Language = GameLanguages.English;
        }
        FollowAll();
        Changed?.Invoke();
        // The engine's own few texts (the test ad's) come from the same catalogue.
        _world.UseTranslation(Language == GameLanguages.English ? null : Get);
        ReadTheOthersAside();
    }

    /// <summary>The text to show for an English one.</summary>
    public string Get(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        if (english.Length == 0) return english; // gettext keeps its header under the empty text
        if (Language.IsPseudo) return Pseudo(english);
        if (_catalog is not null && _catalog.Translations.TryGetValue(english, out string[]? forms) && forms.Length > 0 && forms[0].Length > 0)
            return forms[0];
        NoteMissing(english);
        return english;
    }

    /// <summary>The form of a text for a count, by the language's own plural rule ("1 game", "2 games"; Russian has three forms).</summary>
    public string Plural(string singular, string plural, long count)
    {
        ArgumentNullException.ThrowIfNull(singular);
        ArgumentNullException.ThrowIfNull(plural);
        if (Language.IsPseudo) return Pseudo(count == 1 ? singular : plural);
        if (_catalog is not null && _catalog.Translations.TryGetValue(singular, out string[]? forms) && forms.Length > 0)
        {
            int form = FormFor(_catalog.PluralRule, count);
            if (form >= 0 && form < forms.Length && forms[form].Length > 0) return forms[form];
        }
        NoteMissing(singular);
        return count == 1 ? singular : plural;
    }

    /// <summary>How many forms a counted text has in the language, by its catalogue's plural rule (English's two without one).</summary>
    internal int PluralForms => _catalog?.PluralRule.NumPlurals ?? 2;

    /// <summary>Which of the language's forms a count takes (for the check of each language's plural rule).</summary>
    internal int PluralForm(long count) => _catalog is null ? count == 1 ? 0 : 1 : FormFor(_catalog.PluralRule, count);

    /// <summary>A quantity's digits, grouped as the language groups them.</summary>
    public string Number(long value) => Language.Group(value);

    /// <summary>
    /// Shows the English text's translation on the label, and again in the new language at every
    /// change of it, until something else is written on the label. The action, when given, runs
    /// after each change (to centre a caption again for its new length).
    /// </summary>
    public void Show(Label label, string english, Action? after = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(english);
        string shown = Get(english);
        label.Text = shown;
        if (_followers.TryGetValue(label, out var follower))
        {
            follower.English = english;
            follower.Shown = shown;
            follower.After = after;
            return;
        }
        if (_followers.Count >= 64 && _followers.Count >= _prunedAt * 2) Prune();
        _followers.Add(label, new Follower { English = english, Shown = shown, After = after });
    }

    /// <summary>How many labels follow the language now (for the check that labels gone are let go).</summary>
    internal int Following => _followers.Count;

    /// <summary>The reading aside of the other catalogues, done or not begun (for the check that a later choice reads no disk).</summary>
    internal Task ReadAside => _reading ?? Task.CompletedTask;

    private void FollowAll()
    {
        Prune();
        foreach (var (label, follower) in _followers)
        {
            follower.Shown = Get(follower.English);
            label.Text = follower.Shown;
            follower.After?.Invoke();
        }
    }

    // Labels destroyed, or written over by their owners since, follow no more.
    private void Prune()
    {
        List<Label>? gone = null;
        foreach (var (label, follower) in _followers)
            if (!label.IsAlive() || label.Text != follower.Shown) (gone ??= new()).Add(label);
        if (gone is not null)
            foreach (var label in gone) _followers.Remove(label);
        _prunedAt = Math.Max(32, _followers.Count);
    }

    private string Pseudo(string english)
    {
        if (!_pseudo.TryGetValue(english, out string? made)) _pseudo.Add(english, made = PseudoText.Of(english));
        return made;
    }

    private void NoteMissing(string english)
    {
        if (Missing is not null && Language != GameLanguages.English && PseudoText.HasPlainLetter(english)) Missing.Add(english);
    }

    private Catalog? Load(GameLanguage language)
    {
        string path = PathOf(language);
        try
        {
            byte[]? data = _files.TryGetValue(language.Code, out byte[]? read) && read is not null ? read : ReadCatalogue(path);
            if (data is null)
            {
                _world.Log.Warning($"The {language.OwnName} texts are missing ({LogText.Escape(path)}); the game stays in English.");
                return null;
            }
            if (Unusable(data) is { } reason) throw new FormatException(reason);
            using var stream = new MemoryStream(data, writable: false);
            var catalog = new Catalog(new MoLoader(stream, new AstPluralRuleGenerator()), CultureInfo.InvariantCulture);
            // A rule that fails for a count would fail on the statistics screen, later: better refused now.
            for (long n = 0; n <= 1000; n++) catalog.PluralRule.Evaluate(n);
            return catalog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CatalogLoadingException or FormatException
                                      or ArgumentException or InvalidOperationException or IndexOutOfRangeException
                                      or ArithmeticException or GetText.Plural.Ast.ParserException)
        {
            // The reason may quote the file (a character set's name, a bad character): escaped, it stays one plain line.
            _world.Log.Warning($"The {language.OwnName} texts could not be read ({LogText.Escape(path)}: {LogText.Escape(e.Message)}); the game stays in English.");
            return null;
        }
    }

    // The plural form's index for a count; a rule that fails for this count (dividing by zero) gives none.
    private static int FormFor(IPluralRule rule, long count)
    {
        try { return rule.Evaluate(count); }
        catch (ArithmeticException) { return -1; }
    }

    /// <summary>The longest plural rule read: real ones are under two hundred characters, and the rule's reader recurses once for each bracket.</summary>
    internal const int MaxPluralRuleChars = 1000;

    /// <summary>
    /// Why a compiled catalogue cannot be used, or null: its tables of texts must lie inside the
    /// file, since the loader allocates by the counts and lengths they give, and its plural rule
    /// must be of a sane length, since a rule nested many thousand deep would overflow the stack.
    /// </summary>
    internal static string? Unusable(byte[] data)
    {
        if (data.Length < 28) return "it is too short to be a catalogue";
        // msgfmt writes the machine's byte order; the magic number says which.
        bool little = BinaryPrimitives.ReadUInt32LittleEndian(data) == 0x950412de;
        if (!little && BinaryPrimitives.ReadUInt32BigEndian(data) != 0x950412de) return "it is no compiled catalogue";
        long Int(long at) => at < 0 || at + 4 > data.Length ? -1
            : little ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)at)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
        long count = Int(8), originals = Int(12), texts = Int(16);
        if (count > (data.Length - 28) / 16 || originals < 0 || texts < 0 || originals + count * 8 > data.Length || texts + count * 8 > data.Length)
            return "its table of texts reaches past its end";
        for (long i = 0; i < count; i++)
        {
            long idLength = Int(originals + i * 8), idAt = Int(originals + i * 8 + 4), length = Int(texts + i * 8), at = Int(texts + i * 8 + 4);
            if (idAt + idLength >= data.Length || at + length >= data.Length) return "a text in it reaches past its end";
            if (idLength != 0) continue;
            // The header, where the plural rule stands.
            foreach (string line in System.Text.Encoding.UTF8.GetString(data, (int)at, (int)length).Split('\n'))
                if (line.TrimStart().StartsWith("Plural-Forms", StringComparison.OrdinalIgnoreCase) && line.Length > MaxPluralRuleChars)
                    return $"its plural rule is {line.Length} characters long";
        }
        return null;
    }

    /// <summary>The largest catalogue read; the game's own are some ten kilobytes.</summary>
    internal const int MaxCatalogueBytes = 4 << 20;

    /// <summary>A catalogue's bytes, or null when there is no such file. Only a regular file is read, and only up to the cap, so a FIFO cannot stall the game.</summary>
    internal static byte[]? ReadCatalogue(string path)
    {
        var kind = FileProbe.Kind(path, followLinks: true, out _);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular) throw new IOException($"it is {FileProbe.Describe(kind)}, not a regular file");
        return FileProbe.ReadAllBytes(path, MaxCatalogueBytes);
    }

    // The other catalogues are read off the main thread, so a later change of language waits for no disk.
    private void ReadTheOthersAside()
    {
        if (_reading is not null) return;
        var paths = GameLanguages.All.Where(l => l != GameLanguages.English).Select(l => (l.Code, Path: PathOf(l))).ToArray();
        _reading = Task.Run(() =>
        {
            foreach (var (code, path) in paths)
            {
                try { _files.TryAdd(code, ReadCatalogue(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* read again, and reported, when chosen */ }
            }
        });
    }

    private sealed class Follower
    {
        public string English = "";
        public string Shown = "";
        public Action? After;
    }
}
