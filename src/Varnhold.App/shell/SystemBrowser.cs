/*
 * Checks that an address is absolute http or https, then hands it to the platform's opener; a
 * rejected address or failed launch is logged, not thrown.
 */
using System.Diagnostics;
using Varnhold.Core;

namespace Varnhold.App.Shell;

/// <summary>Opens web addresses of the realm's own pages (fixed settings, never outside input) in the desktop's browser.</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("SystemBrowser: not a web address: " + url);
            return;
        }
        try
        {
            // Null means Windows, where the shell opens the address itself; elsewhere a helper
            // program receives it as one argument, needing no quoting.
            var opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = opener == null ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true } : new ProcessStartInfo(opener);
            if (opener != null) start.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only the process handle; the started program keeps running.
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning("SystemBrowser: could not open " + url + ": " + e.Message);
        }
    }
}
