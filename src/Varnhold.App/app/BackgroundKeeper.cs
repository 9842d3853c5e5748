namespace Varnhold.App;

/// <summary>
/// Keeps the connection alive while the app is in the background. The desktop build has no
/// foreground service; the keeper's questions and service calls are filled in with the background
/// keeper's own work.
/// </summary>
public static class BackgroundKeeper
{
    /// <summary>Whether a session is being kept (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public static bool Active { get; private set; }

    public static void Begin(string? heroName) => Active = true;

    public static void End() => Active = false;
}
