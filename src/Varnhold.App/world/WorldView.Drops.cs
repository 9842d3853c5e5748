using Varnhold.App.World.Drops;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Ground items, portal rings and the quest ring on the ground under the markers.
public sealed partial class WorldView
{
    public const float DropSize = DropIcons.DropSize;

    /// <summary>A tap on a ground item's icon, with the record the icon was made for.</summary>
    public Action<GroundItem>? OnDropTapped;

    /// <summary>A tap on a portal ring, with the portal's cell.</summary>
    public Action<int, int>? OnPortalTapped;

    /// <summary>Set each frame by the controller: the newcomer road is walking the hero to a step.</summary>
    public bool QuestRing;

    /// <summary>A soft white ring, 128 x 128, for the quest ring.</summary>
    public static Sprite MakeRingSprite() => GroundRings.MakeRingSprite();

    /// <summary>The item's quality and name above its icon: "Item " and the type when the table lacks it.</summary>
    public static Label DropName(UiNode rect, uint type) => DropIcons.DropName(rect, type);

    /// <summary>The icon shown for a ground item, none when it has none.</summary>
    internal RawImage? DropOf(uint uid) => _drops.DropOf(uid);

    internal IReadOnlyList<UiNode> PortalRings => _rings.PortalRings;

    internal Image? QuestRingImage => _rings.QuestRingImage;
}
