/*
 * Turns each request into a line of text in Calls, in call order, and opens nothing.
 */
namespace Varnhold.Platform.Device;

/// <summary>Records the pages and installs asked for (tests).</summary>
public sealed class RecordingIntentLauncher : IIntentLauncher
{
    public List<string> Calls { get; } = [];

    public Exception? InstallFailure { get; set; }

    public void OpenSettings(string action, string data) => Calls.Add("settings " + action + " " + data);

    public void InstallPackage(string contentUri, string mimeType)
    {
        // Recorded before the failure is thrown, so failed attempts show up too.
        Calls.Add("install " + contentUri + " " + mimeType);
        if (InstallFailure != null) throw InstallFailure;
    }
}
