using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

/// <summary>
/// Runs the game while the hero is in the world: applies every in-world message to the world
/// model, the HUD and the view (the dispatch), drives the hero once per frame in a fixed order
/// (the driver: movement, pick-up, portals, melee, casting, death), and turns what the HUD asks
/// for into messages through its one send path. Built once, right after the HUD, and reused by
/// every world entry. Main thread only.
/// </summary>
public sealed partial class WorldController
{
    public enum PkMode { PK = TargetRules.PkMode, Peace = TargetRules.PeaceMode, Team = TargetRules.TeamMode, Capture = TargetRules.CaptureMode }

    public const ushort VigorPacketType = Msg.Vigor;
    public const float AttackInterval = 0.9f;
    public const float StepInterval = MoveRules.StepInterval;
    public const float WalkInterval = MoveRules.WalkInterval;
    public const float JumpInterval = MoveRules.JumpInterval;
    public const int JumpRange = MoveRules.JumpRange;
    public const int FatalStrikeRange = 18;
    public const int StrideVigor = MoveRules.StrideVigor;
    public const ushort CounterKill = 6003;
    public const ushort ToxicFog = 6001;
    public const ushort ScentSword = 1046;
    public const uint FirstMonsterId = TargetRules.FirstWildMonsterId;
    public const uint LastMonsterId = TargetRules.LastWildMonsterId;
    public const float ReviveWait = 18;
    public const float GuildNameRetry = 10;

    private const ulong RidingBit = 1UL << 50;
    private const ulong CycloneBit = StatusFlags.Cyclone;
    private const uint CellMask = 0xFFFF;

    /// <summary>Riding vigor caps by steed lineage 0..12.</summary>
    public static int[] VigorCaps => MoveRules.VigorCaps;

    /// <summary>Disguises (lookface / 10000000) in which the hero may not jump.</summary>
    public static IReadOnlySet<int> GroundedDisguise => MoveRules.GroundedDisguise;

    /// <summary>The words a fatal strike flashes on its target, by the hero's kill count mod 9.</summary>
    public static readonly string[] FatalStrikeWords =
    [
        "endureXPwordlin", "endureXPwordb", "endureXPwordd", "endureXPwordzhe", "endureXPwordj",
        "endureXPwordzhen", "endureXPwordl", "endureXPwordzai", "endureXPwordq",
    ];

    /// <summary>The world model.</summary>
    public readonly Game.World World;

    private readonly WorldView _view;
    private readonly HudScreen _hud;
    private readonly Func<GameClient?> _game;
    private readonly FrameTime? _time;

    /// <summary>Test switch: when on, the controller writes "AUTOTEST " log lines.</summary>
    public static bool Trace;

    /// <summary>The end-of-session hook, called with the status text for the login screen.</summary>
    public Action<string>? LogOut;

    /// <summary>Test hooks of the in-world harness: start a frame recording (seconds, fps), show or hide the HUD.</summary>
    public Action<float, int>? AutoRecord;
    public Action<bool>? AutoHud;

    private readonly Label _status;
    private readonly LogoutPrompt _logoutPrompt;
    private readonly SettingsPanel _settings;
    private readonly Minimap _minimap;
    private readonly ItemBar _itemBar;
    private readonly EmoteButton _emoteButton;
    private readonly Dictionary<string, Action> _menu = [];
    private readonly SideMenu _side;
    private readonly Button _attackButton;
    private readonly Button _stopButton;
    private readonly Button _pkButton;
    private readonly SkillBar _skillBar;
    private readonly StatusStrip _statusStrip;
    private readonly RevivePrompt _revivePrompt;
    private readonly MapLoadingCover _mapCover;
    private readonly RequestPrompt _prompt;
    private readonly WhisperWindow _whisper;
    private readonly TradeScreen _trade;
    private readonly InfoPanel _info;
    private readonly NpcDialogPanel _dialog;
    private readonly Button _mine;

    /// <param name="game">The current connection, none when there is none.</param>
    /// <param name="time">The frame clock; the running loop's when none is given.</param>
    public WorldController(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> game, FrameTime? time = null)
    {
        World = world;
        _view = view;
        _hud = hud;
        _game = game;
        _time = time;

        _view.OnTileTapped = WalkTapped;
        _view.OnEntityTapped = OnEntityTapped;
        _view.OnDropTapped = OnDropTapped;
        _view.OnPortalTapped = WalkTapped;
        _view.Target = () => _attackTarget != 0 ? _attackTarget : _spellTarget;

        var root = hud.RootTransform;
        var bottom = new Vector2(0.5f, 0);
        _status = UiKit.Label(UiKit.Rect("Status", root, bottom, bottom, new Vector2(-520, 352), new Vector2(520, 392)), "", 26,
            TextAnchor.MiddleCenter, UiColor.White);
        _status.Node.AddComponent<Outline>().EffectColor = new UiColor(0, 0, 0, 1);
        _status.RaycastTarget = false;
        // Statuses name players and NPCs as the server spells them: shown as typed, never as markup.
        _status.SupportRichText = false;
        _logoutPrompt = new LogoutPrompt(root, PressLogOut, AskOffline);
        // The window applies the stored monster-names choice to the view while it is built.
        _settings = new SettingsPanel(root, on => _view.AlwaysShowNames = on, () => _logoutPrompt.Open(World.MapId == OfflineTgMap));
        _minimap = new Minimap(root, ToggleSettings);

        BuildBagWindows(root);
        BuildPlayerWindows(root);
        _whisper = new WhisperWindow(root, PlayerNamed, World.GuildName, () => _hero?.Lookface ?? 0, Whisper, SocialAction, ObservedPower);
        BuildOutfit(root);
        _trade = new TradeScreen(root, World.Inventory, (value, code) => Send(Msg.Trade, w => TradePacket.Write(w, value, code)),
            World.Social.Partners.ContainsKey);

        _itemBar = new ItemBar(root, World.Inventory, UseItem);
        _emoteButton = new EmoteButton(root, _itemBar.NextBoxAt, 84, Emote);
        // The mining button sits beside the emote box; the driver shows it while a pickaxe is held.
        var origin = Vector2.Zero;
        var mineAt = _itemBar.NextBoxAt + new Vector2(94, 0);
        _mine = UiKit.Button(UiKit.Rect("Mine", root, origin, origin, mineAt, mineAt + new Vector2(84, 84)), "MINE", MineClicked, 20,
            new UiColor(0.42f, 0.32f, 0.16f, 0.95f));
        _mine.Node.Parent!.SetActive(false);
        // The windows' timers run on the controller's clock.
        _prompt = new RequestPrompt(root) { Now = () => Now };
        _mapCover = new MapLoadingCover(root);

        BuildShops(root);
        BuildMenu();
        _info = new InfoPanel(root, SendCommand) { Now = () => Now };
        _statusStrip = new StatusStrip(root, time) { RideTip = RideTip };
        BuildRealmServices(root);

        _side = new SideMenu(root, name => SetStatus(name + " is not in the app yet."), _menu);
        var combat = _side.Combat;
        var corner = new Vector2(1, 0);
        _attackButton = HudButton.Attack(combat, corner, AttackPadCentre, AttackNearest);
        _stopButton = HudButton.Create(combat, corner, new Vector2(-70, 600), new Vector2(100, 86), "Stop", Stop, "Stop",
            new UiColor(0.25f, 0.065f, 0.045f, 1));
        _revivePrompt = new RevivePrompt(root, Revive);
        _pkButton = UiKit.RoundButton(combat, corner, new Vector2(-290, 600), 100, "", NextPkMode, 22, PeaceColour);
        ShowPkMode();

        _skillBar = new SkillBar(combat, id => Cast(id, 0)) { Aiming = AimSkill, Aimed = CastAimed };
        PanelFocus.Opened = () =>
        {
            SkillDrag.CancelAll();
            _view.ClearAim();
        };
        _skillBar.AimFromAttack(_attackButton, AttackNearest);
        _skillBar.Badge(_attackButton);
        _skillBar.PickChanged = PickChanged;
        _skillBar.DragHint = DragHint;

        BuildChatBar(root);
        _dialog = new NpcDialogPanel(root, Answer, WalkRoad);
        BuildQuestHud(root);
        RegisterHandlers();
    }

    /// <summary>The skill ring's weapon tests, on the gear the hero wears.</summary>
    private void BindWeaponTests()
    {
        SkillBar.Holds = subtype => WornKind(4) == subtype || WornKind(5) == subtype;
        SkillBar.HoldsBoth = subtype => Worn(4) && Worn(5) && WornKind(4) == subtype && WornKind(5) == subtype;
        SkillBar.HoldsPair = () => Worn(4) && Worn(5) && WornKind(4) == WornKind(5) && World.HeroEquipment[4] is not (>= 900000 and <= 900999);
        SkillBar.WearsLegendary = piece => LegendaryIn(2, piece) || LegendaryIn(3, piece) || LegendaryIn(6, piece);
    }

    /// <summary>The side menu's entries, in the menu's own order.</summary>
    private void BuildMenu()
    {
        _menu["Bag"] = () => _bag.Visible = !_bag.Visible;
        _menu["Status"] = () => _statusScreen.Visible = !_statusScreen.Visible;
        _menu["Skills"] = () => _skillsScreen.Visible = !_skillsScreen.Visible;
        _menu["More"] = () => _socialScreen.Visible = !_socialScreen.Visible;
        _menu["Shop"] = OpenMall;
        _menu["Outfit"] = ToggleOutfit;
        _menu["Guild"] = OpenGuild;
        _menu["Rank"] = OpenRank;
        _menu["Events"] = OpenEvents;
        _menu["Arena"] = OpenArena;
        _menu["Credit"] = () =>
        {
            _info.Visible = false;
            _credit.Visible = !_credit.Visible;
        };
        _menu["Workshop"] = () => _workshop.Visible = !UiKit.PanelVisible(_workshop.Root);
    }

    private bool Worn(byte slot) => World.HeroEquipment.ContainsKey(slot);

    /// <summary>The weapon kind (item type / 1000) worn in a slot, -1 for an empty one.</summary>
    private int WornKind(byte slot) => World.HeroEquipment.TryGetValue(slot, out var type) ? (int)(type / 1000) : -1;

    private bool LegendaryIn(byte slot, string piece) =>
        string.Equals(piece, LegendaryItems.Name(World.HeroEquipment.GetValueOrDefault(slot)), StringComparison.Ordinal);

    /// <summary>Where the skill ring centres the attack pad.</summary>
    public static readonly Vector2 AttackPadCentre = new(-180, 216);

    /// <summary>The current connection, or null.</summary>
    public GameClient? Game => _game();

    public uint HeroId => World.HeroId;

    /// <summary>The hero record handed to the world entry and kept current from the updates.</summary>
    internal HeroInfo? Hero => _hero;

    /// <summary>The HUD's status line.</summary>
    internal string StatusText => _status.Text;

    internal bool Dead => _dead;

    internal PkMode Mode => _pkMode;

    internal Button AttackButton => _attackButton;

    internal Button StopButton => _stopButton;

    internal EmoteButton EmoteBox => _emoteButton;

    internal SideMenu Menu => _side;

    internal RevivePrompt RevivePrompt => _revivePrompt;

    internal NpcDialogPanel Dialog => _dialog;

    internal SkillBar SkillBar => _skillBar;

    internal StatusStrip Strip => _statusStrip;

    internal string PkLabel => _pkButton.Node.GetComponentInChildren<Label>(true)?.Text ?? "";

    /// <summary>Unscaled frame time.</summary>
    private float Now => (float)((_time ?? UiKit.Time)?.UnscaledTime ?? 0);

    private float RealNow => (float)((_time ?? UiKit.Time)?.RealtimeSinceStartup ?? 0);

    private DateTime WallNow => (_time ?? UiKit.Time)?.Now ?? DateTime.Now;

    /// <summary>The one send path: nothing leaves without a connection.</summary>
    public void Send(ushort type, Action<PacketWriter> body) => _game()?.SendPacket(type, body);

    // The senders of the per-frame steps: their bodies capture only these parameters, so a frame
    // that sends nothing makes no closure.
    private void SendItemAction(uint uid, uint id, ItemAction action, uint amount) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    private void SendInteract(uint target, ushort x, ushort y, InteractAction action)
    {
        uint hero = World.HeroId;
        Send(Msg.Interact, w => InteractPacket.Write(w, hero, target, x, y, action));
    }

    private void SendMagic(uint target, ushort x, ushort y, ushort skill, ushort level)
    {
        uint hero = World.HeroId;
        Send(Msg.Interact, w => InteractPacket.WriteMagic(w, hero, target, x, y, skill, level));
    }

    private void SendGuild(uint action, uint data) => Send(Msg.Guild, w =>
    {
        w.Write(action);
        w.Write(data);
    });

    private void SetStatus(string text) => _status.Text = text;

    private static uint Cell(int x, int y) => (uint)(ushort)x | (uint)(ushort)y << 16;

    private static int CellX(uint packed) => (int)(packed & CellMask);

    private static int CellY(uint packed) => (int)(packed >> 16);

    /// <summary>Chebyshev distance from the hero's server cell.</summary>
    internal int Distance(int x, int y) => Math.Max(Math.Abs(x - World.HeroX), Math.Abs(y - World.HeroY));

    private static void TraceLine(string line)
    {
        if (Trace) Log.Info(line);
    }

    /// <summary>True when both offsets from (cx, cy) lie in -18..17: the part of the map the server shows.</summary>
    public static bool OnScreenOf(int cx, int cy, int x, int y) => x - cx is >= -18 and <= 17 && y - cy is >= -18 and <= 17;

    /// <summary>Only players, monsters and bosses that are not companions are culled.</summary>
    public static bool Culled(Entity e) => e.Kind is EntityKind.Player or EntityKind.Monster or EntityKind.Boss && !e.Companion;
}
