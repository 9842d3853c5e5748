using System.Numerics;
using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// The members other code names on the controller, each answered by the feature that owns it.
public sealed partial class WorldController
{
    // ---- the session and the send path ----

    /// <summary>The current connection, or null.</summary>
    public GameClient? Game => _ctx.Game;

    public uint HeroId => World.HeroId;

    /// <summary>The hero record handed to the world entry and kept current from the updates.</summary>
    internal HeroInfo? Hero => _session.Hero;

    /// <summary>The HUD's status line.</summary>
    internal string StatusText => _ctx.StatusText;

    /// <summary>The one send path: nothing leaves without a connection.</summary>
    public void Send(ushort type, Action<PacketWriter> body) => _ctx.Send(type, body);

    /// <summary>Sends an action of the hero (message 1010).</summary>
    internal void SendAction(DataAction a, uint d1, uint d2) => _ctx.SendAction(a, d1, d2);

    /// <summary>Chebyshev distance from the hero's server cell.</summary>
    internal int Distance(int x, int y) => _ctx.Distance(x, y);

    internal bool InCyclone => MoveRules.InCyclone(World.HeroStatus);

    /// <summary>The server sent the hero's XP less than 7 s ago: it counts, the client does not.</summary>
    internal bool ServerCountsXp => _session.ServerCountsXp(_ctx.Now);

    // ---- world sync ----

    /// <summary>
    /// Routes a received message; false leaves it to no one. A frame too short or malformed for
    /// its reader is skipped with one warning: the world's handlers never throw for the server's bytes.
    /// </summary>
    public bool Handle(GamePacket p) => Router.Route(p);

    /// <summary>World entry: the hero record, a clean entity table and the location request 1.5 s later.</summary>
    public void EnterWorld(HeroInfo hero) => _sync.EnterWorld(hero);

    /// <summary>Asks where the hero stands until the server has placed it: 1.5 s after entry, then every 3 s.</summary>
    internal void TickWorldEntry() => _sync.TickWorldEntry();

    /// <summary>True when both offsets from (cx, cy) lie in -18..17: the part of the map the server shows.</summary>
    public static bool OnScreenOf(int cx, int cy, int x, int y) => Culling.OnScreenOf(cx, cy, x, y);

    /// <summary>Only players, monsters and bosses that are not companions are culled.</summary>
    public static bool Culled(Entity e) => Culling.Culled(e);

    internal void CullByHero() => _culling.CullByHero();

    internal void CullMover(uint id) => _culling.CullMover(id);

    /// <summary>Forgets an entity, and the targets that were on it.</summary>
    internal void Drop(uint id) => _culling.Drop(id);

    /// <summary>Asks a guild's name unless it is known or was asked within the last 10 s.</summary>
    internal void AskGuildName(uint guild) => _guilds.AskName(guild);

    // ---- movement ----

    /// <summary>The walk target, (-1, -1) for none.</summary>
    internal (int X, int Y) WalkTarget => _moves.WalkTarget;

    /// <summary>The planned path, none when not planned.</summary>
    internal IReadOnlyList<(int X, int Y)>? PlannedPath => _moves.PlannedPath;

    /// <summary>Sets the walk target; the driver steps toward it.</summary>
    public void MoveTo(int x, int y) => _moves.MoveTo(x, y);

    /// <summary>Drops the targets and the queued cast and stops walking; the planned path stays.</summary>
    public void Stop() => _moves.Stop();

    /// <summary>The gait of the next step: 1 run, 0 walk; sets the hero's step time.</summary>
    internal byte FootMode() => _moves.FootMode();

    internal bool MayJump => _moves.MayJump;

    internal void TickRiding() => _moves.TickRiding();

    /// <summary>Eight cells, fewer while riding on a known, limited vigor.</summary>
    internal int JumpReach => _riding.JumpReach;

    internal int SteedLineage => _riding.SteedLineage;

    internal int SteedSpeed => _riding.SteedSpeed;

    internal float StrideInterval => _riding.StrideInterval;

    internal int VigorCap => _riding.VigorCap;

    /// <summary>The top VIP tier makes vigor unlimited.</summary>
    internal bool UnlimitedVigor => _riding.Unlimited;

    /// <summary>The riding line: none on foot, else the vigor against its cap.</summary>
    internal string? VigorLine => _riding.VigorLine;

    internal void ShowVigor() => _riding.ShowVigor();

    /// <summary>The riding slot's tip: the steed's lineage, its speed and the vigor.</summary>
    internal string RideTip() => _riding.RideTip();

    /// <summary>The city gates of this map, kept when they leave the view until the map changes.</summary>
    internal List<Entity> Gates() => _gates.Gates();

    internal bool GateBlocked(int x, int y) => _gates.GateBlocked(x, y);

    internal bool CellBlocked(Models.GameMapData map, int x, int y) => _gates.CellBlocked(map, x, y);

    internal bool CrossesGate(int x0, int y0, int x1, int y1) => _gates.CrossesGate(x0, y0, x1, y1);

    /// <summary>The ride code of a two-cell offset; of the two codes of a knight move, the one whose first step is <paramref name="first"/>.</summary>
    public static int RideCode(int dx, int dy, int first) => MoveRules.RideCode(dx, dy, first);

    // ---- loot ----

    /// <summary>The ground item the hero walks to pick up, 0 for none.</summary>
    internal uint PickUid => _loot.PickUid;

    internal bool PortalArmed => _loot.PortalArmed;

    /// <summary>A tap on an item: the hero walks there and picks it up, at once when it stands on it.</summary>
    internal void OnDropTapped(GroundItem item) => _taps.DropTapped(item);

    // ---- targeting, combat, death ----

    internal PkMode Mode => _targets.PkMode;

    internal string PkLabel => _combat.PkLabel;

    /// <summary>The entity fought in melee, 0 for none.</summary>
    internal uint AttackTarget => _targets.AttackTarget;

    internal uint SpellTarget => _targets.SpellTarget;

    internal uint FriendTarget => _targets.FriendTarget;

    internal bool Dead => _death.Dead;

    /// <summary>A tap on an entity: attack, talk, or walk there.</summary>
    internal void OnEntityTapped(Entity e) => _taps.EntityTapped(e);

    /// <summary>The ATTACK button: the picked skill, else the nearest attackable foe within reach and two cells.</summary>
    public void AttackNearest() => _taps.AttackNearest();

    internal bool MayAttack(Entity e) => _targets.MayAttack(e);

    internal static bool IsGuard(Entity e) => TargetRules.IsGuard(e);

    /// <summary>A static object other than a guild flag or a city gate.</summary>
    internal static bool IsStake(Entity e) => TargetRules.IsStake(e);

    /// <summary>The nearest attackable monster, boss or stake within the distance; the first met wins ties.</summary>
    internal Entity? NearestMonster(int within) => _targets.NearestFoe(within);

    /// <summary>The weapon in the hero's right hand, or a player's.</summary>
    internal uint WeaponOf(uint id) => _targets.WeaponOf(id);

    internal bool HoldingBow => _targets.HoldingBow;

    internal int AttackReach => _targets.AttackReach;

    /// <summary>Static objects are struck from at least 2 cells, guild flags from 2 more.</summary>
    internal int ReachTo(Entity t) => _targets.ReachTo(t);

    internal bool FatalStrikeReach(Entity t) => _targets.FatalStrikeReach(t);

    /// <summary>Asks for the next PK mode; it changes only when the server answers.</summary>
    public void NextPkMode() => _combat.NextPkMode();

    internal void MarkDead() => _combat.MarkDead();

    internal void Revive(bool here) => _death.Revive(here);

    // ---- casting ----

    /// <summary>The queued cast, none when nothing is queued.</summary>
    internal SkillInfo? QueuedCast => _casts.Queued;

    internal uint CastTarget => _casts.Target;

    internal static bool AimsAtFoe(SkillInfo s) => SkillCasting.AimsAtFoe(s);

    internal static bool CasterCentred(SkillInfo s) => SkillAim.CasterCentred(s);

    internal static bool Paced(SkillInfo s) => SkillCasting.Paced(s);

    internal static int AutoAimReach(int reach) => SkillCasting.AutoAimReach(reach);

    /// <summary>Queues a cast of a skill the hero knows, resolving its target; the tapped entity, if any, first.</summary>
    public void Cast(ushort id, uint tapped) => _casting.Cast(id, tapped);

    /// <summary>A drag released on a ground-aimed skill: queued at the cell it points at.</summary>
    internal void CastAimed(SkillInfo s, Vector2 drag) => _casting.CastAimed(s, drag);

    /// <summary>The cell a drag (canvas units, y up) points at from the hero.</summary>
    internal (int X, int Y) AimCell(SkillInfo s, Vector2 drag) => _aim.Cell(s, drag);

    /// <summary>The ground art of a skill being dragged; a drag inside the dead zone, a release or death clears it.</summary>
    internal void AimSkill(SkillInfo s, Vector2? drag) => _aim.Show(s, drag);

    /// <summary>An area's radius: the legendary bag makes it 1.3 times as wide.</summary>
    internal float AreaRange(int range) => _aim.AreaRange(range);

    // ---- presentation ----

    /// <summary>Random draws of the knock-back choice; tests seed their own.</summary>
    internal Random Dice
    {
        get => _presentation.Dice;
        set => _presentation.Dice = value;
    }

    /// <summary>The sound of an item action the hero asks for.</summary>
    internal void ItemSound(uint uid, ItemAction action) => _sounds.Item(uid, action);

    /// <summary>The class aura an emote shows: by the class byte, "-s" when the top byte is clear.</summary>
    public static string? CoolAura(uint data) => CombatPresentation.CoolAura(data);

    // ---- chat ----

    /// <summary>The chosen channel's row of <see cref="Channels"/>.</summary>
    internal int Channel => _chat.Channel;

    /// <summary>Sends the chat line: "@name words" whispers, a "/" command goes out on talk, anything else on the chosen channel.</summary>
    public void SendChat() => _chat.SendChat();

    /// <summary>Sends one whisper and notes it; answers whether it went out.</summary>
    public bool Whisper(string to, string words) => _chat.Whisper(to, words);

    /// <summary>The first player in sight with that name, ignoring case.</summary>
    internal Entity? PlayerNamed(string name) => _chat.PlayerNamed(name);

    /// <summary>An observed player's battle power from the gear received for it; none before any gear came.</summary>
    internal int? ObservedPower(Entity? e) => _inventory.ObservedPower(e);

    /// <summary>The information panel's commands: a talk line to everyone, nothing echoed.</summary>
    public void SendCommand(string text) => _chat.SendCommand(text);

    /// <summary>An emote of the hero: it stops walking and fighting and shows it at once.</summary>
    public void Emote(uint code) => _chat.Emote(code);

    /// <summary>Every talk line the root object routes to the world, before the HUD chat log; true keeps the line out of the log.</summary>
    public bool TakeTalk(TalkMessage m) => _chat.TakeTalk(m);

    // ---- social ----

    /// <summary>The name of the visible entity with that id, else "Someone".</summary>
    internal string NameOf(uint id) => _social.NameOf(id);

    /// <summary>A social verb with its target (a player, an item uid or 0); an unknown verb does nothing.</summary>
    public void SocialAction(string verb, uint target) => _social.SocialAction(verb, target);

    internal void ChangeItemLock(uint uid, bool unlock) => _social.ChangeItemLock(uid, unlock);

    internal void RefreshMentorship() => _social.RefreshMentorship();

    internal void SendMentor(byte action, uint target) => _social.SendMentor(action, target);

    internal void SendPartner(uint target, byte action) => _social.SendPartner(target, action);

    internal void TickAutoInvite() => _social.TickAutoInvite();

    internal void OfferFriend(TalkMessage m) => _social.OfferFriend(m);

    /// <summary>The insignia and the letter of a noble rank over an entity.</summary>
    internal void FlashNobility(int medal, bool female, uint id) => _socialInbox.FlashNobility(medal, female, id);

    // ---- items, leaving and the side menu ----

    /// <summary>The right hand holds a pickaxe.</summary>
    internal bool HoldingPickaxe => _items.HoldingPickaxe;

    /// <summary>Walks the hero to a free carpet; the booth opens on arrival. Without a carpet, the nearest in sight.</summary>
    internal void OpenBooth(Entity? carpet) => _items.OpenBooth(carpet);

    /// <summary>Shows another player's equipment and asks the server for it.</summary>
    internal void ObservePlayer(uint id) => _items.Observe(id);

    /// <summary>
    /// The player has left the world for the login screen (logged out, disconnected, another
    /// realm chosen): every window closes and the chat log, the whisper talks and the chat line
    /// are emptied, so whoever logs in next on this device sees nothing of this session.
    /// </summary>
    public void ForgetSession() => _leaving.ForgetSession();

    internal void RemoteWarehouse() => _leaving.RemoteWarehouse();

    internal void RemoteRepair() => _leaving.RemoteRepair();

    /// <summary>The guild window, or the information panel's guild page when the pack has no guild art.</summary>
    internal void OpenGuild() => _pages.OpenGuild();

    // ---- the composed windows ----

    internal Button AttackButton => _ui.AttackButton;
    internal Button StopButton => _ui.StopButton;
    internal EmoteButton EmoteBox => _ui.EmoteButton;
    internal SideMenu Menu => _ui.Side;
    internal RevivePrompt RevivePrompt => _ui.RevivePrompt;
    internal NpcDialogPanel Dialog => _ui.Dialog;
    internal SkillBar SkillBar => _ui.SkillBar;
    internal StatusStrip Strip => _ui.StatusStrip;
    internal ChatBar ChatBar => _ui.ChatBar;
    internal TalkActPanel TalkAct => _ui.TalkAct;
    internal WhisperWindow WhisperWindow => _ui.Whisper;
    internal QuestHud QuestHud => _ui.QuestHud;
    internal LogoutPrompt LogoutPrompt => _ui.LogoutPrompt;
    internal SettingsPanel Settings => _ui.Settings;
    internal MapLoadingCover MapCover => _ui.MapCover;
    internal BagScreen Bag => _ui.Bag;
    internal WarehouseScreen Warehouse => _ui.Warehouse;
    internal StatusScreen StatusWindow => _ui.StatusScreen;
    internal SkillsScreen SkillsWindow => _ui.SkillsScreen;
    internal ObserveScreen Observe => _ui.Observe;
    internal RequestPrompt Prompt => _ui.Prompt;
    internal ItemTooltip Tooltip => _ui.Tooltip;
    internal ShopScreen Shop => _ui.Shop;
    internal BoothScreen Booth => _ui.Booth;
    internal WorkshopScreen Workshop => _ui.Workshop;
    internal SocialScreen SocialWindow => _ui.SocialScreen;
    internal PlayerMenu PlayerMenu => _ui.PlayerMenu;
    internal TeamWindow TeamWindow => _ui.TeamWindow;
    internal TeamHud TeamHud => _ui.TeamHud;
    internal GuildWindow GuildWindow => _ui.GuildWindow;
    internal TradeScreen Trade => _ui.Trade;
    internal InfoPanel Info => _ui.Info;
    internal VipPanel Vip => _ui.Vip;
    internal CreditPanel Credit => _ui.Credit;
    internal VipRightsWindow VipRights => _ui.VipRights;
    internal NobilityWindow Nobility => _ui.Nobility;
    internal FaceWindow FaceShop => _ui.FaceWindow;
}
