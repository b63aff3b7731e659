using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The languages the player's system asks programs to speak, most wanted first, as its own tags
/// ("de_DE.UTF-8", "pt-BR"); the game picks the first it speaks. On Linux they come from the
/// environment as gettext reads it, on Windows from the user's display languages, on macOS from
/// the preferred languages of the system's settings.
/// </summary>
internal static partial class SystemLanguages
{
    /// <summary>This system's languages; none (so English) when it tells none or cannot be asked.</summary>
    public static IReadOnlyList<string> Current(Log log)
    {
        var platform = HostPlatform.Current();
        try
        {
            if (platform == RuntimePlatform.Windows && OperatingSystem.IsWindows()) return Windows();
            if (platform == RuntimePlatform.MacOS && OperatingSystem.IsMacOS() && Mac() is { Count: > 0 } preferred) return preferred;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            log.Debug($"The system's languages cannot be asked ({LogText.Escape(ex.Message)}); going by the environment.");
        }
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// The languages gettext would look for: the locale of messages is LC_ALL, else LC_MESSAGES,
    /// else LANG (the first that is set and not empty); LANGUAGE, a list of languages separated by
    /// colons, stands in its place, except where that locale is C or POSIX (or unset, which is C):
    /// a program run in the C locale speaks English whatever LANGUAGE says.
    /// </summary>
    internal static IReadOnlyList<string> FromEnvironment(Func<string, string?> environment)
    {
        string locale = "";
        foreach (string name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(name) is not { Length: > 0 } value) continue;
            locale = value.Trim();
            break;
        }
        if (IsC(locale)) return [];
        var languages = new List<string>();
        if (environment("LANGUAGE") is { Length: > 0 } list)
            foreach (string entry in list.Split(':', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                languages.Add(entry);
        if (languages.Count == 0) languages.Add(locale);
        return languages;
    }

    // "C.UTF-8" is the C locale with another character set: English all the same.
    private static bool IsC(string locale) =>
        locale.Length == 0 || locale == "C" || locale == "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);

    /// <summary>The user's display languages in their order ("de-DE", then the ones below it), else the one of the user's interface.</summary>
    [SupportedOSPlatform("windows")]
    private static unsafe List<string> Windows()
    {
        uint count = 0, length = 0;
        if (GetUserPreferredUILanguages(MuiLanguageName, &count, null, &length) && length is > 1 and < 32768)
        {
            var buffer = new char[length];
            bool read;
            fixed (char* names = buffer) read = GetUserPreferredUILanguages(MuiLanguageName, &count, names, &length);
            var languages = read ? SplitNames(buffer.AsSpan(0, (int)Math.Min(length, (uint)buffer.Length))) : [];
            if (languages.Count > 0) return languages;
        }
        // Older systems: the one language of the user's interface, by its number.
        char* name = stackalloc char[LocaleNameMaxLength];
        int written = LCIDToLocaleName(GetUserDefaultUILanguage(), name, LocaleNameMaxLength, 0);
        return written > 1 ? [new string(name, 0, written - 1)] : [];
    }

    /// <summary>The names of a list of zero-ended strings that ends with an empty one.</summary>
    internal static List<string> SplitNames(ReadOnlySpan<char> list)
    {
        var names = new List<string>();
        foreach (var range in list.Split('\0'))
        {
            var name = list[range];
            if (name.Length == 0) break;
            names.Add(name.ToString());
        }
        return names;
    }

    private const uint MuiLanguageName = 0x8;
    private const int LocaleNameMaxLength = 85;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, uint* count, char* buffer, uint* length);

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int LCIDToLocaleName(uint locale, char* name, int length, uint flags);

    /// <summary>The languages of the system's settings, best first ("de-DE", "en-GB").</summary>
    [SupportedOSPlatform("macos")]
    private static unsafe List<string> Mac()
    {
        nint array = CFLocaleCopyPreferredLanguages();
        if (array == 0) return [];
        try
        {
            var languages = new List<string>();
            nint count = CFArrayGetCount(array);
            for (nint i = 0; i < count && i < 64; i++)
            {
                nint text = CFArrayGetValueAtIndex(array, i);
                if (text == 0) continue;
                nint length = CFStringGetLength(text);
                if (length is <= 0 or > 256) continue;
                var chars = new char[length];
                fixed (char* buffer = chars) CFStringGetCharacters(text, new CFRange(0, length), buffer);
                languages.Add(new string(chars));
            }
            return languages;
        }
        finally
        {
            CFRelease(array);
        }
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct CFRange(nint location, nint length)
    {
        public readonly nint Location = location;
        public readonly nint Length = length;
    }

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFStringGetLength(nint text);

    [LibraryImport(CoreFoundation)]
    private static unsafe partial void CFStringGetCharacters(nint text, CFRange range, char* buffer);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);
}
