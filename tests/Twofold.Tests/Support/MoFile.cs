using System.Text;

namespace Twofold.Tests;

/// <summary>
/// A compiled gettext catalogue written by hand, as msgfmt writes one (little-endian, originals
/// sorted, no hash table), so a test can hand the game a catalogue of its choosing or damage one.
/// </summary>
internal static class MoFile
{
    public const string GermanPlural = "nplurals=2; plural=(n != 1);";

    /// <summary>The catalogue's bytes: a header with the plural rule, then each text; a plural text is ("one\0many", "form0\0form1...").</summary>
    public static byte[] Of(string pluralForms, params (string Id, string Text)[] entries) =>
        WithHeader("Content-Type: text/plain; charset=UTF-8\nPlural-Forms: " + pluralForms + "\n", entries);

    /// <summary>The catalogue's bytes with the header given whole.</summary>
    public static byte[] WithHeader(string header, params (string Id, string Text)[] entries)
    {
        var all = entries.Prepend(("", header)).OrderBy(e => e.Item1, StringComparer.Ordinal).ToArray();
        var ids = all.Select(e => Encoding.UTF8.GetBytes(e.Item1)).ToArray();
        var texts = all.Select(e => Encoding.UTF8.GetBytes(e.Item2)).ToArray();
        int n = all.Length;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(0x950412de);
        w.Write(0);
        w.Write(n);
        w.Write(28);
        w.Write(28 + 8 * n);
        w.Write(0);
        w.Write(28 + 16 * n);
        int at = 28 + 16 * n;
        foreach (var s in ids.Concat(texts))
        {
            w.Write(s.Length);
            w.Write(at);
            at += s.Length + 1;
        }
        foreach (var s in ids.Concat(texts))
        {
            w.Write(s);
            w.Write((byte)0);
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A small German catalogue: "Play", "Quit" and a plural.</summary>
    public static byte[] German() => Of(GermanPlural, ("Play", "Spielen"), ("Quit", "Beenden"), ("{0} game\0{0} games", "{0} Spiel\0{0} Spiele"));
}
