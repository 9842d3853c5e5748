using Varnhold.Platform.Storage;

namespace Varnhold.App.Shell;

/// <summary>The app's one preference store; the program sets it at start-up (tests hand in their own).</summary>
public static class AppPrefs
{
    private static Preferences? _current;

    public static Preferences Current
    {
        get => _current ??= new Preferences(new AppFolders());
        set => _current = value;
    }
}
