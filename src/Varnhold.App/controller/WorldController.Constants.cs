/*
 * Exposes numbers, ids, setting names and tables that belong to the feature and rule classes, so
 * that callers can read them from the controller. Nothing is computed or stored here: each
 * constant takes its value from its owner at compile time, so a value is changed in the owner and
 * the alias follows on the next build. The tables are properties instead, because an array, set or
 * list cannot be a constant with contents, and each read goes to the owner again.
 */
using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Chat;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Social;
using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// The controller's constants and static tables, each defined once by the feature or the game
// rule that uses it.
public sealed partial class WorldController
{
    /// <summary>
    /// A constant may only be built from other constants, so turning an owner's member into a
    /// static readonly field stops its alias here from compiling. Values are also copied into the
    /// code that reads them, so an assembly using one must be rebuilt after a change.
    /// </summary>
    public const ushort VigorPacketType = Msg.Vigor;
    public const float AttackInterval = Targeting.AttackInterval;
    public const float StepInterval = MoveRules.StepInterval;
    public const float WalkInterval = MoveRules.WalkInterval;
    public const float JumpInterval = MoveRules.JumpInterval;
    public const int JumpRange = MoveRules.JumpRange;
    public const int FatalStrikeRange = HeroCombat.FatalStrikeRange;
    public const int StrideVigor = MoveRules.StrideVigor;
    /// <summary>
    /// TickGame looks this id up among the world's skills each frame and, once it is there, marks
    /// the hero record as knowing the skill. The skill ids are ushort like the id Cast takes, so
    /// they pass to it without a conversion.
    /// </summary>
    public const ushort CounterKill = SkillIds.CounterKill;
    public const ushort ToxicFog = SkillIds.ToxicFog;
    public const ushort ScentSword = SkillIds.ScentSword;
    public const uint FirstMonsterId = TargetRules.FirstWildMonsterId;
    public const uint LastMonsterId = TargetRules.LastWildMonsterId;
    /// <summary>
    /// Death also runs a countdown, which TickGame advances only while the hero is dead and its
    /// place is known.
    /// </summary>
    public const float ReviveWait = Death.ReviveWait;
    public const float GuildNameRetry = GuildRecord.NameRetry;
    public const string RunSetting = HeroMovement.RunSetting;
    public const string TapJumpSetting = HeroMovement.TapJumpSetting;
    public const int AutoLootRange = GroundLoot.AutoLootRange;
    public const int DropViewRange = GroundLoot.DropViewRange;
    public const float DropLifetime = GroundLoot.DropLifetime;
    public const string AutoLootSetting = GroundLoot.AutoLootSetting;
    public const float SwingEchoWindow = CombatPresentation.SwingEchoWindow;
    public const float TwofoldSecondHit = SkillEffects.TwofoldSecondHit;
    public const string ScatterAction = SkillEffects.ScatterAction;
    public const string PoisonMissEffect = SkillEffects.PoisonMissEffect;
    public const int AutoAimStep = SkillCasting.AutoAimStep;
    public const float TargetMark = SkillAim.TargetMark;
    public const float SelfMark = SkillAim.SelfMark;
    public const uint MallNpc = ItemWindows.MallNpc;
    public const uint MarketMap = ItemWindows.MarketMap;
    public const string SellerStays = ItemWindows.SellerStays;
    public const string FriendAsk = SocialActions.FriendAsk;
    public const float AutoInviteEvery = SocialActions.AutoInviteEvery, AutoInviteAgain = SocialActions.AutoInviteAgain;
    /// <summary>
    /// A constant of an enum type may hold a number the enum does not name, so both fit wherever a
    /// ChatType is taken; printed, an unnamed value shows as its number.
    /// </summary>
    public const ChatType ClanChat = ChatRouting.ClanChat, ServiceChat = ChatRouting.ServiceChat;
    public const string NotConnected = ControllerContext.NotConnected;
    public const string AllUsers = ChatRouting.AllUsers;
    public const uint OfflineTgMap = Leaving.OfflineTgMap;
    public const uint StandAction = ControllerContext.StandAction;
    public const float StandUpSeconds = Leaving.StandUpSeconds;
    public const int RoadReach = Leaving.RoadReach;
    public const uint RemoteWarehouseNpc = Leaving.RemoteWarehouseNpc;
    public const string Asking = SidePages.Asking;
    public const string NoGuild = SidePages.NoGuild;

    /// <summary>Riding vigor caps by steed lineage 0..12.</summary>
    public static int[] VigorCaps => MoveRules.VigorCaps;

    /// <summary>Disguises (lookface / 10000000) in which the hero may not jump.</summary>
    public static IReadOnlySet<int> GroundedDisguise => MoveRules.GroundedDisguise;

    /// <summary>The words a fatal strike flashes on its target, by the hero's kill count mod 9.</summary>
    public static IReadOnlyList<string> FatalStrikeWords => CombatPresentation.FatalStrikeWords;

    /// <summary>The chat bar's channels; a row's index is what the channel list hands back, its word names the art.</summary>
    public static IReadOnlyList<(string Word, string Label, ChatType Channel)> Channels => ChatRouting.Channels;

    /// <summary>The arena page's buttons and their commands.</summary>
    public static IReadOnlyList<(string Label, string Command)> ArenaActions => SidePages.ArenaActions;
}
