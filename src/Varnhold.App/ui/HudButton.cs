/*
 * Builds each HUD button as a small tree of nodes under the caller's parent and returns its
 * Button; the makers keep no state of their own. Create layers a drawn face, an optional emblem
 * and a caption on one node. Attack starts from the kit's finished round button and reworks its
 * parts only once the sword art has loaded, so the button works without it.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// Makers of the HUD's own buttons: the octagonal framed button with an optional emblem and an
/// upper-case caption, and the large round attack button. Neither records a click sound.
/// </summary>
public static class HudButton
{
    public static readonly UiColor CaptionColour = new(1, 0.9f, 0.64f, 1);
    public static readonly UiColor AttackRed = new(0.55f, 0.035f, 0.025f, 1);
    public const string AttackArt = "UI/hud-dragon-sword-attack-v1";
    public const string WordmarkArt = "UI/varnhold-wordmark-v1";

    /// <summary>A HUD button centred at <paramref name="centre"/> from one anchor point; the emblem only when a symbol is given.</summary>
    public static Button Create(UiNode parent, Vector2 anchor, Vector2 centre, Vector2 size, string label, Action click,
        string? symbol = null, UiColor? tone = null)
    {
        // Both anchors are the same point, so SizeDelta is the button's whole size rather than a
        // margin around a stretched area.
        var node = UiKit.Rect("Hud" + label, parent, anchor, anchor);
        node.SizeDelta = size;
        node.AnchoredPosition = centre;
        var face = node.AddComponent<HudButtonFace>();
        face.Tone = tone ?? HudButtonFace.DefaultTone;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock(UiColor.White, new UiColor(1, 0.92f, 0.72f, 1), new UiColor(0.55f, 0.62f, 0.6f, 1),
            UiColor.White, ColorBlock.Default.Disabled, ColorBlock.Default.ColorMultiplier, 0.08f);
        button.AddListener(click);

        bool emblem = !string.IsNullOrEmpty(symbol);
        if (emblem)
        {
            // Taking the smaller product keeps the emblem square: a 120 by 100 button gives
            // min(63.6, 52) = 52.
            float side = Math.Min(0.53f * size.X, 0.52f * size.Y);
            var at = UiKit.Rect("Emblem", node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            at.SizeDelta = new Vector2(side, side);
            at.AnchoredPosition = new Vector2(0, 0.12f * size.Y);
            var art = at.AddComponent<RawImage>();
            art.Color = UiKit.Accent;
            art.RaycastTarget = false;
            var glyph = UiKit.Stretch("Glyph", at).AddComponent<HudButtonGlyph>();
            glyph.Symbol = symbol;
            glyph.Color = UiKit.Accent;
            glyph.RaycastTarget = false;
            var icon = at.AddComponent<HudButtonIcon>();
            icon.Key = symbol!;
            icon.Image = art;
            icon.Fallback = glyph;
            // Key, Image and Fallback must be set before this call: it looks up "Mobile" plus the
            // key, such as "MobileMap", and enables either the picture or the glyph. While no pack
            // is found, the icon's late tick repeats it.
            icon.Refresh();
        }

        var caption = UiKit.Label(node, label.ToUpperInvariant(), label.Length <= 7 ? 20 : 16, TextAnchor.MiddleCenter, CaptionColour);
        caption.FontStyle = FontStyle.Bold;
        caption.RaycastTarget = false;
        UiKit.FitLine(caption);
        // With an emblem the top offset grows from 5 to 0.67 of the height, 67 on a button 100
        // high, which keeps the text below the emblem.
        caption.Node.SetOffsets(new Vector2(4, 5), emblem ? new Vector2(-4, -0.67f * size.Y) : new Vector2(-4, -5));
        caption.Node.AddComponent<Shadow>().EffectDistance = new Vector2(1, -2);
        return button;
    }

    /// <summary>
    /// The round attack button, 200 across. With the packaged sword art it becomes the art with the
    /// wordmark and a restyled caption; without it it stays a plain red round button.
    /// </summary>
    public static Button Attack(UiNode parent, Vector2 anchor, Vector2 centre, Action click)
    {
        var button = UiKit.RoundButton(parent, anchor, centre, 200, "ATTACK", click, 28, AttackRed);
        var face = button.Node;
        face.Name = "DragonSwordAttack";
        var sword = PackagedPictures.Load(AttackArt);
        if (sword == null)
            return button;

        // The round button's node sits inside a rim node, so a change to that nesting in the kit
        // must be matched here.
        var rim = face.Parent!;
        if (rim.Graphic is { } rimImage)
            rimImage.Enabled = false;
        face.Graphic!.Color = UiColor.Clear;

        var art = UiKit.Rect("DragonSword", face, Vector2.Zero, Vector2.One, new Vector2(-4, -4), new Vector2(4, 4));
        var swordImage = art.AddComponent<RawImage>();
        swordImage.Texture = sword;
        swordImage.RaycastTarget = false;
        art.SetAsFirstSibling();
        // The face is now transparent, so the button's state colours must act on the sword picture
        // to be seen.
        button.TargetGraphic = swordImage;

        if (PackagedPictures.Load(WordmarkArt) is { } wordmark)
        {
            var brand = UiKit.Rect("VarnholdBrand", face, new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            brand.Pivot = new Vector2(0.5f, 0);
            brand.SizeDelta = new Vector2(148, 59.2f);
            // The pivot is the bottom centre, so 22 is the height of the wordmark's lower edge,
            // and its top lies at 22 + 59.2 = 81.2.
            brand.AnchoredPosition = new Vector2(0, 22);
            var brandImage = brand.AddComponent<RawImage>();
            brandImage.Texture = wordmark;
            brandImage.RaycastTarget = false;
        }

        if (face.GetComponentInChildren<Label>() is { } caption)
        {
            caption.FontSize = 22;
            caption.FontStyle = FontStyle.Bold;
            caption.Color = new UiColor(1, 0.91f, 0.65f, 1);
            var node = caption.Node;
            node.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            // Both anchors lie on the bottom edge, so the caption fills the band from 80 to 108.
            // That overlaps the wordmark's top by 1.2, and being the last sibling keeps the text
            // in front.
            node.SetOffsets(new Vector2(12, 80), new Vector2(-12, 108));
            node.SetAsLastSibling();
        }
        return button;
    }
}
