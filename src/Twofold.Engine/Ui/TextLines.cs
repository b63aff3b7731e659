namespace Twofold.Engine;

/// <summary>
/// Breaks a text too wide for its box onto more lines: at its spaces, and after a slash (so that a
/// path breaks between its folders), into lines as even as they can be. A text is written with
/// '\n' between its lines; the painter draws each line on its own, <see cref="LineAdvance"/> apart.
/// </summary>
public static class TextLines
{
    /// <summary>From one line to the next, per pixel of text size.</summary>
    public const float LineAdvance = 1.15f;

    /// <summary>How many lines a text has.</summary>
    public static int Count(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        return lines;
    }

    /// <summary>
    /// The text as it is drawn in a box <paramref name="width"/> wide at <paramref name="fontSize"/>:
    /// as it is when it fits on one line, or when it fits there drawn at no less than
    /// <paramref name="minFit"/> of its size; else broken onto the fewest lines, up to
    /// <paramref name="maxLines"/>, that fit so, or failing that onto all of them. A text already
    /// written on more lines is left as its writer broke it.
    /// </summary>
    /// <param name="measure">How wide a text is at a size.</param>
    public static string Break(string text, float fontSize, float width, int maxLines, float minFit, Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (maxLines <= 1 || !(width > 0f) || !(fontSize > 0f) || text.Contains('\n')) return text;
        float whole = measure(text, fontSize);
        if (whole <= width || width / whole >= minFit) return text;
        // A long name (a folder's, with its numbers) breaks after a hyphen before a digit, but
        // only where its spaces and slashes are not enough.
        var (broken, widest) = Break(Words(text, false), text, fontSize, width, maxLines, minFit, measure);
        if (widest <= width || width / widest >= minFit) return broken;
        var (hyphened, narrower) = Break(Words(text, true), text, fontSize, width, maxLines, minFit, measure);
        return narrower < widest ? hyphened : broken;
    }

    // The text on the fewest lines that fit, else on as many as it may take, and its widest line.
    private static (string Text, float Widest) Break(List<(string Word, int Spaces)> words, string text, float fontSize, float width, int maxLines, float minFit,
                                                    Func<string, float, float> measure)
    {
        if (words.Count < 2) return (text, measure(text, fontSize));
        int n = words.Count;
        var wide = new float[n];
        for (int i = 0; i < n; i++) wide[i] = measure(words[i].Word, fontSize);
        float space = measure(" ", fontSize);

        // best[k, j]: the least widest line of the first j words on k lines; from[k, j]: where its last line starts.
        int most = Math.Min(maxLines, n);
        var best = new float[most + 1, n + 1];
        var from = new int[most + 1, n + 1];
        for (int j = 1; j <= n; j++) best[1, j] = Line(words, wide, space, 0, j);
        string broken = text;
        float widest = best[1, n];
        for (int k = 2; k <= most; k++)
        {
            for (int j = k; j <= n; j++)
            {
                best[k, j] = float.MaxValue;
                for (int i = k - 1; i < j; i++)
                {
                    float longest = MathF.Max(best[k - 1, i], Line(words, wide, space, i, j));
                    if (longest < best[k, j])
                    {
                        best[k, j] = longest;
                        from[k, j] = i;
                    }
                }
            }
            broken = Joined(words, from, k, n);
            widest = best[k, n];
            if (widest <= width || width / widest >= minFit) break;
        }
        return (broken, widest);
    }

    // The words of a text, each with the spaces after it (dropped where the line breaks there;
    // none after a word that ends with a slash, or with a hyphen before a digit when those may break).
    private static List<(string Word, int Spaces)> Words(string text, bool hyphens)
    {
        var words = new List<(string, int)>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                int spaces = 1;
                while (i + spaces < text.Length && text[i + spaces] == ' ') spaces++;
                if (i > start) Add(words, text[start..i], spaces);
                i += spaces - 1;
                start = i + 1;
            }
            else if ((text[i] == '/' && i + 1 < text.Length && text[i + 1] != ' ')
                     || (hyphens && text[i] == '-' && i > start && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                words.Add((text[start..(i + 1)], 0));
                start = i + 1;
            }
        }
        if (start < text.Length) Add(words, text[start..], 0);
        return words;
    }

    // A dash between words stays at the end of a line, never begins the next one.
    private static void Add(List<(string Word, int Spaces)> words, string word, int spaces)
    {
        if (word is "-" or "\u2013" or "\u2014" && words.Count > 0 && words[^1].Spaces > 0)
        {
            var (before, gap) = words[^1];
            words[^1] = (before + new string(' ', gap) + word, spaces);
            return;
        }
        words.Add((word, spaces));
    }

    // The width of the line of words i to j (j not included).
    private static float Line(List<(string Word, int Spaces)> words, float[] wide, float space, int i, int j)
    {
        float w = 0f;
        for (int m = i; m < j; m++)
        {
            w += wide[m];
            if (m < j - 1) w += words[m].Spaces * space;
        }
        return w;
    }

    private static string Joined(List<(string Word, int Spaces)> words, int[,] from, int k, int n)
    {
        var starts = new int[k];
        for (int line = k, end = n; line >= 1; line--)
        {
            starts[line - 1] = line == 1 ? 0 : from[line, end];
            end = starts[line - 1];
        }
        var text = new System.Text.StringBuilder();
        for (int line = 0; line < k; line++)
        {
            if (line > 0) text.Append('\n');
            int end = line + 1 < k ? starts[line + 1] : n;
            for (int m = starts[line]; m < end; m++)
            {
                text.Append(words[m].Word);
                if (m < end - 1) text.Append(' ', words[m].Spaces);
            }
        }
        return text.ToString();
    }
}
