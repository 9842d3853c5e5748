using Varnhold.App.World.Markers;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Entity markers with their names and life bars, the glide of remote entities and floating texts.
public sealed partial class WorldView
{
    public const float LabelAfterHit = EntityMarkers.LabelAfterHit;
    public const float FlashStep = NameColours.FlashStep;
    public const ulong TeamLeaderFlag = LeaderBadges.TeamLeaderFlag;
    public const int LeaderFps = LeaderBadges.LeaderFps;
    public const float LeaderSize = MarkerBadges.LeaderSize;
    public const float KoBadgeScale = LeaderBadges.KoBadgeScale;
    public const int PoleBarLife = SobLabel.PoleBarLife;
    public const int PoleTierLife = SobLabel.PoleTierLife;

    public static readonly UiColor SobBarBack = SobLabel.SobBarBack;
    public static readonly UiColor GateFill = SobLabel.GateFill;

    /// <summary>The id of the controller's target (its name and life bar always show); none when unset.</summary>
    public Func<uint>? Target;

    /// <summary>Monster names and life bars show all the time, not only for the target and after a hit.</summary>
    public bool AlwaysShowNames;

    /// <summary>Stores the hero's name; the next frame redraws every marker.</summary>
    public void SetHeroName(string name) => _markers.SetHeroName(name);

    /// <summary>The marker of an entity, none when it has none.</summary>
    internal EntityMarker? MarkerOf(uint id) => _markers.MarkerOf(id);

    internal EntityMarker HeroMarker => _markers.Hero;

    /// <summary>The cell sum that orders markers: the hero's server cell for the hero's marker, the entity's cell otherwise, 0 for a gone entity.</summary>
    public int Depth(EntityMarker marker) => _markers.Depth(marker);

    /// <summary>The colour of a player's name: a crime blinks blue every 0.2 s, then the black and red names.</summary>
    public static UiColor PlayerNameColor(ulong status, float now) => NameColours.PlayerNameColor(status, now);

    /// <summary>The colour of a monster's name by how far its level lies from the hero's.</summary>
    public static UiColor MonsterNameColor(int monsterLevel, int heroLevel) => NameColours.MonsterNameColor(monsterLevel, heroLevel);

    /// <summary>Sets a label's colour and turns its shadow white on dark text and black on light text.</summary>
    public static void Recolour(Label label, UiColor colour) => NameColours.Recolour(label, colour);

    /// <summary>The name with the guild's line above it, when the guild's name is known. Both come from the server and are escaped.</summary>
    public string WithGuild(string name, uint guild, byte rank) => _markers.WithGuild(name, guild, rank);

    /// <summary>Height above the ground in view units: the hover plus the arc of a jump in flight.</summary>
    public float Lift(uint id) => _flight.Lift(id);

    /// <summary>Shows a short text rising over an entity or the hero for 1.2 s; nothing for an entity not in view.</summary>
    public void Float(uint target, string text, UiColor colour, float shift = 0) => _floaters.Float(target, text, colour, shift);

    /// <summary>Shows a floating text after a delay (unscaled seconds); it marks its target hurt when it shows.</summary>
    public void FloatLater(uint target, string text, UiColor colour, float delay, float shift = 0) => _floaters.FloatLater(target, text, colour, delay, shift);

    /// <summary>The floating texts shown now.</summary>
    internal IReadOnlyList<FloatingText> Floaters => _floaters.Floaters;
}
