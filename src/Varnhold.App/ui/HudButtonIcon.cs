using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The emblem of a HUD button: the interface pack's "Mobile" art for its key when the pack has it,
/// the vector glyph otherwise. Until a pack has been seen it looks again late in every frame; after
/// that it keeps what it found, so a later pack reload does not change it.
/// </summary>
public sealed class HudButtonIcon : UiComponent, IUiLateTick
{
    public string Key = "";
    public RawImage? Image;
    public HudButtonGlyph? Fallback;
    bool _resolved;

    public void Refresh()
    {
        var pack = UiKit.PackOf(Node);
        var picture = pack?.Hud("Mobile" + Key);
        _resolved = pack != null;
        if (Image != null)
        {
            Image.Texture = picture;
            Image.Enabled = picture != null;
        }
        if (Fallback != null)
            Fallback.Enabled = picture == null;
    }

    public void LateTick(float unscaledDelta)
    {
        if (!_resolved)
            Refresh();
    }
}
