using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Fusebox.Platform.Ports;

/// <summary>Opens a web page in the system browser.</summary>
public interface IBrowser
{
    void Open(string address);
}

/// <summary>
/// Hands absolute http and https addresses to xdg-open, as one argument and
/// without a shell. Anything else is refused; a refusal or a failure to start
/// is a line in the debug log, never an exception.
/// </summary>
public sealed class XdgBrowser : IBrowser
{
    internal const string Opener = "xdg-open";

    private readonly IDebugLog _log;
    private readonly Action<ProcessStartInfo> _start;

    public XdgBrowser(IDebugLog log)
        : this(log, StartAndForget)
    {
    }

    internal XdgBrowser(IDebugLog log, Action<ProcessStartInfo> start)
    {
        _log = log;
        _start = start;
    }

    public void Open(string address)
    {
        if (!TryParseWebAddress(address, out Uri? uri))
        {
            _log.Write($"Browser: not opening \"{address}\": only absolute http and https addresses are opened.");
            return;
        }

        var startInfo = new ProcessStartInfo(Opener) { UseShellExecute = false };
        // The normalised form: it starts with the scheme, so xdg-open can never read it as an option.
        startInfo.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(startInfo);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"Browser: could not start {Opener} for {uri.AbsoluteUri}: {e.Message}");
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

    public void Open(string address) => _opened.Add(address);
}
