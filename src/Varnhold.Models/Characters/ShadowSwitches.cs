using Varnhold.Platform.Storage;

namespace Varnhold.Models.Characters;

/// <summary>
/// The two shadow switches of the character figures: projected shadows on ("set.shadow", default
/// 1) and the simple blob instead ("set.shadowSimple", default 0), each read from the store once,
/// when first used, and afterwards changed directly by the settings window (which stores them
/// too), so the switches and the store stay equal. Without a store the defaults hold.
/// </summary>
public sealed class ShadowSwitches(Preferences? store)
{
    public const string ShadowKey = "set.shadow";
    public const string SimpleKey = "set.shadowSimple";

    private bool? _on, _simple;

    /// <summary>Projected character shadows are drawn: the stored "set.shadow" is 1 (the default).</summary>
    public bool On
    {
        get => _on ??= (store?.GetInt(ShadowKey, 1) ?? 1) == 1;
        set => _on = value;
    }

    /// <summary>The blob replaces projected shadows: the stored "set.shadowSimple" is 1 (the default is 0).</summary>
    public bool Simple
    {
        get => _simple ??= (store?.GetInt(SimpleKey, 0) ?? 0) == 1;
        set => _simple = value;
    }
}
