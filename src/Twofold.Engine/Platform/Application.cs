using System.Diagnostics.CodeAnalysis;

namespace Twofold.Engine;

/// <summary>Facts about the running program and the services of the system around it.</summary>
public sealed class Application
{
    private readonly IUrlOpener _urlOpener;
    private readonly Log _log;

    private readonly IClipboard _clipboard;
    private readonly MainThreadQueue _mainThread;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly World _world;

    internal Application(World world, RuntimePlatform platform, string identifier, IUrlOpener urlOpener, IClipboard clipboard, MainThreadQueue mainThread, Log log)
    {
        _world = world;
        Platform = platform;
        Identifier = identifier;
        _urlOpener = urlOpener;
        _clipboard = clipboard;
        _mainThread = mainThread;
        _log = log;
    }

    /// <summary>Puts text on the system's clipboard; a clipboard that fails is logged, never a crash.</summary>
    public void CopyToClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            _clipboard.SetText(text);
            _log.Info($"Copied to the clipboard: {LogText.Shorten(text, LoggedAddressLength)}");
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not copy to the clipboard: {LogText.Escape(ex.Message)}");
        }
    }

    /// <summary>The longest address the game opens; a real store page or policy link is far shorter.</summary>
    public const int MaxAddressLength = 2048;

    // How much of a refused address the log shows.
    private const int LoggedAddressLength = 200;

    /// <summary>
    /// True for an absolute http or https address of at most 2,048 characters (as written and as
    /// passed on to the browser, percent-encoded), without a user name
    /// or password and without spaces or control characters: the only kind the game opens.
    /// </summary>
    public static bool IsWebAddress(string address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength) return false;
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (parsed.UserInfo.Length != 0 || HasUserInfo(address)) return false;
        // What the opener is given is the encoded form, which can be several times longer.
        if (parsed.AbsoluteUri.Length > MaxAddressLength) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// An address as the log may show it: a user name or password replaced by "***", control
    /// characters escaped, and cut short after 200 characters.
    /// </summary>
    public static string DescribeAddress(string? address)
    {
        address ??= "";
        int start = address.IndexOf("://", StringComparison.Ordinal);
        if (start >= 0)
        {
            start += 3;
            int end = AuthorityEnd(address, start);
            int at = address.LastIndexOf('@', end - 1, end - start);
            if (at >= start) address = string.Concat(address.AsSpan(0, start), "***", address.AsSpan(at));
        }
        return LogText.Shorten(address, LoggedAddressLength);
    }

    public RuntimePlatform Platform { get; }

    /// <summary>The application identifier, as a store knows it.</summary>
    public string Identifier { get; }

    /// <summary>
    /// Whether the window fills the screen: the game sets it and the window follows; the window
    /// sets it too when the player switches with its own keys. A host without a window only keeps it.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>True once the game has asked to close; hosts end their frame loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame, as the window's close button does.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _log.Info("The game asked to quit.");
    }

    /// <summary>
    /// Raised once by the host when the game is closing (its window closed, a quit asked for, a
    /// run's last frame), before the preferences are written for the last time: the moment to
    /// keep what only the scene holds.
    /// </summary>
    public event Action? Closing;

    private bool _closed;

    /// <summary>Tells the game that it is closing; a handler's error is logged and the others still run.</summary>
    public void RaiseClosing()
    {
        if (_closed) return;
        _closed = true;
        if (Closing is not { } closing) return;
        foreach (var handler in closing.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { _log.Error($"Closing the game: {ex}"); }
        }
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Opens a web address in the browser or store app. Only absolute http and https addresses are
    /// passed on, as one argument and never through a shell; anything else is refused and logged.
    /// True when the address was handed to the system's opener; whether the page then opened is
    /// logged once it is known.
    /// </summary>
    public bool OpenUrl(string address) => OpenUrl(address, null);

    /// <summary>
    /// Opens a web address as <see cref="OpenUrl(string)"/> does and tells <paramref name="finished"/>,
    /// on the main thread, whether the page opened: at once when the system answers at once, else at
    /// the start of a later frame. The log says "Opened" only for a page that did open.
    /// </summary>
    public bool OpenUrl(string address, Action<UrlOpenResult>? finished)
    {
        if (!IsWebAddress(address, out var uri))
        {
            _log.Warning($"Refused to open '{DescribeAddress(address)}': only http and https addresses without a user name, of at most {MaxAddressLength} characters, are opened.");
            finished?.Invoke(new UrlOpenResult(address ?? "", false, _world.Translate("It is not a web address the game opens.")));
            return false;
        }
        string absolute = uri.AbsoluteUri;
        void Report(string? problem)
        {
            if (problem is null) _log.Info($"Opened {absolute}");
            else _log.Warning($"Could not open {absolute}: {LogText.Escape(problem)}");
            finished?.Invoke(new UrlOpenResult(absolute, problem is null, problem));
        }
        void Finished(string? problem)
        {
            if (Environment.CurrentManagedThreadId == _mainThreadId) Report(problem);
            else _mainThread.Post(() => Report(problem));
        }
        try
        {
            _urlOpener.Open(uri, Finished);
            return true;
        }
        catch (Exception ex)
        {
            Report(ex.Message);
            return false;
        }
    }

    private static bool HasUserInfo(string address)
    {
        int start = address.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return false;
        start += 3;
        return address.IndexOf('@', start, AuthorityEnd(address, start) - start) >= 0;
    }

    /// <summary>Where the part after "scheme://" ends: at the path, the query or the fragment.</summary>
    private static int AuthorityEnd(string address, int start)
    {
        int end = address.IndexOfAny(['/', '?', '#', '\\'], start);
        return end < 0 ? address.Length : end;
    }
}
