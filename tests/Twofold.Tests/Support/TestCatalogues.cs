using System.Diagnostics;
using System.Text;

namespace Twofold.Tests;

/// <summary>
/// A content folder of the build's data with catalogues of the test's own, compiled by msgfmt as
/// the build compiles the game's: a test of a change of language does not hang on how far the
/// translators have come, nor on their words. Removed with the test.
/// </summary>
internal sealed class TestCatalogues : IDisposable
{
    private TestCatalogues(string path) => Path = path;

    /// <summary>The content folder to hand to the game.</summary>
    public string Path { get; }

    /// <summary>True when msgfmt is there to compile catalogues.</summary>
    public static bool CanCompile => !OperatingSystem.IsWindows() && Twofold.Desktop.ProgramPath.Find("msgfmt") is not null;

    /// <summary>
    /// The build's content with one catalogue a language: its plural rule (gettext's Plural-Forms
    /// value) and its texts, each the English and its forms (one, or one a plural form).
    /// </summary>
    public static TestCatalogues With(params (string Code, string PluralForms, (string English, string[] Forms)[] Texts)[] languages)
    {
        string dir = Directory.CreateTempSubdirectory("twofold-catalogues-").FullName;
        var made = new TestCatalogues(dir);
        try
        {
            string from = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string relative = System.IO.Path.GetRelativePath(from, file);
                if (relative.StartsWith("locale", StringComparison.Ordinal)) continue;
                string to = System.IO.Path.Combine(dir, relative);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            string locale = Directory.CreateDirectory(System.IO.Path.Combine(dir, "locale")).FullName;
            foreach (var (code, pluralForms, texts) in languages)
            {
                string po = System.IO.Path.Combine(locale, code + ".po");
                File.WriteAllText(po, Po(code, pluralForms, texts), new UTF8Encoding(false));
                Compile(po, System.IO.Path.Combine(locale, code + ".mo"));
            }
            return made;
        }
        catch
        {
            made.Dispose();
            throw;
        }
    }

    /// <summary>A catalogue's text with one form, and one with a singular and a plural English.</summary>
    public static (string English, string[] Forms) Text(string english, params string[] forms) => (english, forms);

    public static (string English, string[] Forms) Plural(string singular, string plural, params string[] forms) => (singular + "\u0000" + plural, forms);

    private static string Po(string code, string pluralForms, (string English, string[] Forms)[] texts)
    {
        var po = new StringBuilder();
        po.Append("msgid \"\"\nmsgstr \"\"\n\"Content-Type: text/plain; charset=UTF-8\\n\"\n")
          .Append($"\"Language: {code}\\n\"\n\"Plural-Forms: {pluralForms}\\n\"\n\n");
        foreach (var (english, forms) in texts)
        {
            string[] ids = english.Split('\u0000');
            po.Append($"msgid \"{Escape(ids[0])}\"\n");
            if (ids.Length == 1)
            {
                po.Append($"msgstr \"{Escape(forms[0])}\"\n\n");
                continue;
            }
            po.Append($"msgid_plural \"{Escape(ids[1])}\"\n");
            for (int i = 0; i < forms.Length; i++) po.Append($"msgstr[{i}] \"{Escape(forms[i])}\"\n");
            po.Append('\n');
        }
        return po.ToString();
    }

    private static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    private static void Compile(string po, string mo)
    {
        var start = new ProcessStartInfo("msgfmt") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])["-c", "-o", mo, po]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"msgfmt refused the test's catalogue: {errors}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
