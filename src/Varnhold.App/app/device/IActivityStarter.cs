namespace Varnhold.App;

/// <summary>Starts a system screen (an intent) from the app's current activity.</summary>
public interface IActivityStarter
{
    /// <summary>Starts the action with an optional data address, MIME type and intent flags.</summary>
    void Start(string action, string? data, string? mimeType, int flags);
}
