using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Fusebox.Platform.Ports;

/// <summary>Opens a web page in the system browser.</summary>
public interface IBrowser
{
    void Open(string address);

    /// <summary>Opens the privacy page shipped with the game. Its place is the host's, never the caller's.</summary>
    void OpenPrivacyPage();
}

/// <summary>
/// Hands absolute http and https addresses to xdg-open, as one argument and
/// without a shell, and the one privacy page file the host named when it made
/// the port. Anything else is refused; a refusal or a failure to start is a
/// line in the debug log, never an exception. Where the privacy page cannot be opened (no opener) the
/// player is told where the file lies, through <see cref="TellPlayer"/>, so the link never does nothing.
/// </summary>
public sealed class XdgBrowser : IBrowser
{
    internal const string Opener = "xdg-open";

    private readonly IDebugLog _log;
    private readonly Action<ProcessStartInfo> _start;
    private readonly string? _privacyPage;

    /// <summary>Shows a line to the player (the window's message strip); unset, nothing is shown.</summary>
    public Action<string>? TellPlayer { get; set; }

    public XdgBrowser(IDebugLog log, string? privacyPage = null)
        : this(log, StartAndForget, privacyPage)
    {
    }

    internal XdgBrowser(IDebugLog log, Action<ProcessStartInfo> start, string? privacyPage = null)
    {
        _log = log;
        _start = start;
        _privacyPage = privacyPage;
    }

    public void OpenPrivacyPage()
    {
        if (_privacyPage == null || !File.Exists(_privacyPage))
        {
            _log.Write($"Browser: the privacy page is not there{(_privacyPage == null ? "" : $" ({_privacyPage})")}.");
            return;
        }
        // A file address of an absolute path: it starts with the scheme, so it is never read as an option.
        string full = Path.GetFullPath(_privacyPage);
        if (!Launch(new Uri(full).AbsoluteUri))
            TellPlayer?.Invoke($"No browser could be opened. The privacy policy is the file {full}");
    }

    public void Open(string address)
    {
        if (!TryParseWebAddress(address, out Uri? uri))
        {
            _log.Write($"Browser: not opening \"{address}\": only absolute http and https addresses are opened.");
            return;
        }

        // The normalised form: it starts with the scheme, so xdg-open can never read it as an option.
        Launch(uri.AbsoluteUri);
    }

    /// <summary>Starts the opener on the address; false (and a line in the log) when it could not be started.</summary>
    private bool Launch(string address)
    {
        var startInfo = new ProcessStartInfo(Opener) { UseShellExecute = false };
        startInfo.ArgumentList.Add(address);
        try
        {
            _start(startInfo);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"Browser: could not start {Opener} for {address}: {e.Message}");
            return false;
        }
    }

    internal static bool TryParseWebAddress(string? address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.TrimStart().StartsWith('-'))
        {
            return false;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    // The browser outlives the game; the process is not waited for, only released.
    private static void StartAndForget(ProcessStartInfo startInfo)
    {
        using Process? process = Process.Start(startInfo);
    }
}

/// <summary>Keeps the addresses the game asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>How often the privacy page was asked for.</summary>
    public int PrivacyPageOpened { get; private set; }

    public void Open(string address) => _opened.Add(address);

    public void OpenPrivacyPage() => PrivacyPageOpened++;
}
