using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The art-drawn buttons of one bar or picker: each a transparent hit rect holding an "Art" image
/// that stays transparent until it is dressed from the pack, its button without a colour
/// transition; a tap records the click sound before the action.
/// </summary>
public sealed class ArtButtons
{
    readonly List<(Image Art, string Key, Button Button)> _all = [];

    /// <summary>Every button in creation order with its art key.</summary>
    public IReadOnlyList<(Image Art, string Key, Button Button)> All => _all;

    /// <summary>Makes <paramref name="hit"/> a button; its "Art" fills it until the caller places it.</summary>
    public Image Add(UiNode hit, string key, Action action)
    {
        hit.AddComponent<Image>().Color = UiColor.Clear;
        var art = UiKit.Stretch("Art", hit).AddComponent<Image>();
        art.Color = UiColor.Clear;
        art.RaycastTarget = false;
        var button = UiKit.PlainButton(hit, art, action);
        _all.Add((art, key, button));
        return art;
    }
}
