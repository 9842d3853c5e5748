using Varnhold.App.Shell;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The two shadow switches of the character figures: read from the stored preferences once, when
/// first used, and afterwards changed directly by the settings window (which stores them too), so
/// the flags and the store stay equal. The character figures read them when they draw shadows.
/// </summary>
public static class CharacterShadows
{
    public const string ShadowKey = "set.shadow";
    public const string SimpleKey = "set.shadowSimple";

    static bool? _on, _simple;

    /// <summary>Projected character shadows are drawn ("set.shadow", default 1).</summary>
    public static bool On
    {
        get => _on ??= AppPrefs.Current.GetInt(ShadowKey, 1) == 1;
        set => _on = value;
    }

    /// <summary>The simple blob shadow instead of projected shadows ("set.shadowSimple", default 0).</summary>
    public static bool Simple
    {
        get => _simple ??= AppPrefs.Current.GetInt(SimpleKey, 0) == 1;
        set => _simple = value;
    }

    /// <summary>Forgets the flags, so the next read takes them from the store again (a new run in tests).</summary>
    internal static void Reset() => _on = _simple = null;
}
