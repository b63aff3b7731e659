using System.Diagnostics.CodeAnalysis;

namespace Twofold.Engine;

/// <summary>Facts about the running program and the services of the system around it.</summary>
public sealed class Application
{
    private readonly IUrlOpener _urlOpener;
    private readonly Log _log;

    internal Application(RuntimePlatform platform, string identifier, IUrlOpener urlOpener, Log log)
    {
        Platform = platform;
        Identifier = identifier;
        _urlOpener = urlOpener;
        _log = log;
    }

    /// <summary>True for an absolute http or https address, the only kind the game opens.</summary>
    public static bool IsWebAddress(string address, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public RuntimePlatform Platform { get; }

    /// <summary>The application identifier, as a store knows it.</summary>
    public string Identifier { get; }

    /// <summary>True once the game has asked to close; hosts end their frame loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame, as the window's close button does.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _log.Info("The game asked to quit.");
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Opens a web address in the browser or store app. Only absolute http and https addresses are
    /// passed on, as one argument and never through a shell; anything else is refused and logged.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            _log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _urlOpener.Open(uri);
            _log.Info($"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
