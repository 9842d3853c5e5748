using System.Diagnostics;
using Varnhold.Core;

namespace Varnhold.Platform.Web;

/// <summary>Starts the system's handler for a web address (the default browser).</summary>
public interface IBrowserLauncher
{
    void Launch(Uri address);
}

/// <summary>
/// Opens web addresses in the system browser: https always, plain http only for the one host
/// allowed for it (the developer realm's). Anything else is refused with a log line.
/// </summary>
public sealed class Browser(IBrowserLauncher launcher)
{
    public Browser() : this(new DesktopBrowserLauncher()) { }

    public IBrowserLauncher Launcher => launcher;

    /// <summary>The host that may be opened over plain http; none by default.</summary>
    public string? PlainHttpHost { get; set; }

    /// <summary>Opens the address; false when it was refused or could not be started.</summary>
    public bool Open(string address)
    {
        if (!IsAllowed(address, out var uri))
        {
            Log.Warning("Browser: refused to open " + address);
            return false;
        }
        try
        {
            launcher.Launch(uri!);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Browser: could not open " + uri + ": " + e.Message);
            return false;
        }
    }

    public bool IsAllowed(string address, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps ||
                  (u.Scheme == Uri.UriSchemeHttp && PlainHttpHost != null && string.Equals(u.Host, PlainHttpHost, StringComparison.OrdinalIgnoreCase));
        if (ok) uri = u;
        return ok;
    }
}

/// <summary>
/// Hands the address to the desktop's opener as one argument, never through a shell, so no part
/// of the address can become a command.
/// </summary>
public sealed class DesktopBrowserLauncher : IBrowserLauncher
{
    public void Launch(Uri address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32.exe";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("no process was started");
    }
}

/// <summary>Records the addresses instead of opening them (tests).</summary>
public sealed class RecordingBrowserLauncher : IBrowserLauncher
{
    public List<Uri> Opened { get; } = [];

    public void Launch(Uri address) => Opened.Add(address);
}
