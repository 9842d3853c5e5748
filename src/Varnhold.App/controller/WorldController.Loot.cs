using Varnhold.App.Controller.Loot;
using Varnhold.Game;

namespace Varnhold.App.Controller;

// Items on the ground and the portals, as the loot feature answers them.
public sealed partial class WorldController
{
    public const int AutoLootRange = GroundLoot.AutoLootRange;
    public const int DropViewRange = GroundLoot.DropViewRange;
    public const float DropLifetime = GroundLoot.DropLifetime;
    public const string AutoLootSetting = GroundLoot.AutoLootSetting;

    /// <summary>The ground item the hero walks to pick up, 0 for none.</summary>
    internal uint PickUid => _loot.PickUid;

    internal bool PortalArmed => _loot.PortalArmed;

    /// <summary>A tap on an item: the hero walks there and picks it up, at once when it stands on it.</summary>
    internal void OnDropTapped(GroundItem item) => _taps.DropTapped(item);
}
