using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// One entity's overlay marker (or the hero's): the tap disc, the name, the life bar, and the parts a
/// static object's label and a player's badges add, which stay with the marker through pooling.
/// </summary>
public sealed class EntityMarker
{
    private EntityMarker(UiNode rt, Image body, Label name, UiNode hpFill)
    {
        Rt = rt;
        Body = body;
        Name = name;
        HpFill = hpFill;
        Sob = new SobLabel(rt, name);
        Badges = new MarkerBadges(rt, name);
    }

    /// <summary>The marker's rect "Marker" in "Entities".</summary>
    public UiNode Rt { get; }

    /// <summary>The tap disc.</summary>
    public Image Body { get; }

    public Label Name { get; }

    /// <summary>The fill of the life bar "Hp"; its parent is the bar.</summary>
    public UiNode HpFill { get; }

    /// <summary>The raised name and life bars of a static object.</summary>
    public SobLabel Sob { get; }

    /// <summary>The team leader's icon and the KO badge.</summary>
    public MarkerBadges Badges { get; }

    /// <summary>The entity shown, 0 for the hero's marker.</summary>
    public uint Id { get; private set; }

    /// <summary>Shows the marker for an entity.</summary>
    internal void Use(uint id)
    {
        Id = id;
        Rt.SetActive(true);
    }

    internal void Hide() => Rt.SetActive(false);

    /// <summary>Makes the disc fully transparent: a body or a picture stands for the entity.</summary>
    internal void HideDisc() => Body.Color = UiColor.Clear;

    /// <summary>Places the name and the life bar above a body whose top is there (40 above the pivot without one), unless a static object's label holds them.</summary>
    internal void LiftLabels(float top)
    {
        if (Sob.Laid) return;
        var bar = HpFill.Parent!;
        float markerHeight = Rt.SizeDelta.Y;
        NameBase = new Vector2(0, top + (bar.ActiveSelf ? 30 : 6));
        // With the last rise kept: set back to its base and raised again, a name would move every frame.
        ShowName();
        bar.AnchoredPosition = new Vector2(0, top + markerHeight);
    }

    /// <summary>Where the name stands over the figure before names are spaced apart.</summary>
    internal Vector2 NameBase { get; private set; } = new(0, 40);

    // How far the name stands above its base, as the name plates last spaced it.
    private float _rise;

    /// <summary>Puts the name that far above its place over the figure.</summary>
    internal void RaiseName(float up)
    {
        _rise = up;
        ShowName();
    }

    private void ShowName() => Name.Node.AnchoredPosition = NameBase + new Vector2(0, _rise);

    /// <summary>A marker in the layer: the disc (a button that calls back with the marker), the name and the life bar.</summary>
    internal static EntityMarker Make(UiNode layer, Sprite circle, Action<EntityMarker> tapped)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var rt = UiKit.Rect("Marker", layer, centre, centre);
        rt.SizeDelta = new Vector2(64, 64);
        var body = rt.AddComponent<Image>();
        body.Sprite = circle;
        var button = rt.AddComponent<Button>();
        button.Transition = Transition.None;
        var m = new EntityMarker(rt, body, NameLabel(rt), LifeBar(rt));
        button.AddListener(() => tapped(m));
        return m;
    }

    private static Label NameLabel(UiNode rt)
    {
        var top = new Vector2(0.5f, 1);
        var nameNode = UiKit.Rect("Name", rt, top, top);
        nameNode.SizeDelta = new Vector2(300, 34);
        nameNode.AnchoredPosition = new Vector2(0, 40);
        var name = nameNode.AddComponent<Label>();
        name.Font = UiKit.Font;
        name.FontSize = 24;
        name.Alignment = TextAnchor.LowerCenter;
        name.Wrap = false;
        name.VerticalOverflow = VerticalOverflow.Overflow;
        name.RaycastTarget = false;
        nameNode.AddComponent<Shadow>().EffectColor = UiColor.Black;
        return name;
    }

    /// <summary>The life bar "Hp" under the marker; returns its fill.</summary>
    private static UiNode LifeBar(UiNode rt)
    {
        var bottom = new Vector2(0.5f, 0);
        var hp = UiKit.Rect("Hp", rt, bottom, bottom);
        hp.SizeDelta = new Vector2(96, 12);
        hp.AnchoredPosition = new Vector2(0, -10);
        var back = hp.AddComponent<Image>();
        back.Color = new UiColor(0, 0, 0, 0.8f);
        back.RaycastTarget = false;
        hp.AddComponent<Outline>().EffectColor = new UiColor(0.75f, 0.6f, 0.3f, 0.9f);
        var hpFill = UiKit.Rect("Fill", hp, Vector2.Zero, Vector2.One, new Vector2(1, 1), new Vector2(-1, -1));
        var fill = hpFill.AddComponent<Image>();
        fill.Color = new UiColor(0.9f, 0.2f, 0.2f, 1);
        fill.RaycastTarget = false;
        return hpFill;
    }
}
