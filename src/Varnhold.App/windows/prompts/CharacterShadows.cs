using Varnhold.App.Shell;
using Varnhold.Models.Characters;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// The two shadow switches of the character figures as the settings window sees them: the
/// characters' own class-wide switches, read from the app's preference store once, when first
/// used, and afterwards changed directly by the settings window (which stores them too), so the
/// switches and the store stay equal.
/// </summary>
public static class CharacterShadows
{
    public const string ShadowKey = CharacterModel.ShadowKey;
    public const string SimpleKey = CharacterModel.SimpleShadowKey;

    /// <summary>Points the characters' switches at the app's preference store (they read it on first use).</summary>
    public static void Bind() => CharacterModel.Settings ??= AppPrefs.Current;

    /// <summary>Projected character shadows are drawn ("set.shadow", default 1).</summary>
    public static bool On
    {
        get
        {
            Bind();
            return CharacterModel.ShadowsOn;
        }
        set
        {
            Bind();
            CharacterModel.ShadowsOn = value;
        }
    }

    /// <summary>The simple blob shadow instead of projected shadows ("set.shadowSimple", default 0).</summary>
    public static bool Simple
    {
        get
        {
            Bind();
            return CharacterModel.SimpleShadows;
        }
        set
        {
            Bind();
            CharacterModel.SimpleShadows = value;
        }
    }

    /// <summary>Forgets the switches and the store, so the next read takes them from the app's store again (a new run in tests).</summary>
    internal static void Reset()
    {
        CharacterModel.Settings = null;
        CharacterModel.ReloadShadowSwitches();
    }
}
