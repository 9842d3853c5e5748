using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.App.World;
using Varnhold.Net.Messages;
using Varnhold.App.Services;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui.Composer;

/// <summary>
/// The in-world interface, composed once: every HUD widget and window, built hidden in a fixed
/// order under the HUD's root, each handed the callbacks through which it asks for something
/// (the controller's features, known only through <see cref="WorldHooks"/>, and the bodies of
/// the plain requests written here), and the static hooks other classes read. Nothing is rebuilt
/// later; every world entry reuses these objects.
/// </summary>
public sealed partial class WorldComposer
{
    private readonly Game.World _world;
    private readonly WorldView _view;
    private readonly HudScreen _hud;
    private readonly GameServices _services;
    private readonly WorldLinks _links;
    private readonly WorldHooks _hooks;
    private readonly Dictionary<string, Action> _menu = [];
    private readonly WindowSwitch _switch;

    public WorldComposer(Game.World world, WorldView view, HudScreen hud, GameServices services, WorldLinks links, WorldHooks hooks)
    {
        (_world, _view, _hud, _services, _links, _hooks) = (world, view, hud, services, links, hooks);
        var root = hud.RootTransform;
        // The HUD's window buttons (the side menu, the minimap's settings, the VIP medallion) switch windows.
        _switch = new WindowSwitch(root);
        BindView();
        BuildStatusLine(root);
        BuildLeaving(root);
        BuildBagWindows(root);
        BuildPlayerWindows(root);
        BuildOutfitAndTrade(root);
        BuildQuickBar(root);
        Prompt = new RequestPrompt(root, services) { Now = links.Now };
        MapCover = new MapLoadingCover(root, services);
        BuildShops(root);
        BuildMenu();
        Info = new InfoPanel(root, hooks.Chat.SendCommand, links.Now);
        StatusStrip = new StatusStrip(root, services.Time, services.Trace) { RideTip = hooks.RideTip };
        BuildRealmServices(root);
        BuildCombat(root);
        BuildChat(root);
        Dialog = new NpcDialogPanel(root, services, hooks.Social.Answer, WalkRoad);
        BuildQuestHud(root);
    }

    /// <summary>The HUD status line: refusals, hints, countdowns and confirmations, each replacing the last.</summary>
    public Label Status { get; private set; } = null!;

    public LogoutPrompt LogoutPrompt { get; private set; } = null!;
    public SettingsPanel Settings { get; private set; } = null!;
    public Minimap Minimap { get; private set; } = null!;
    public BagScreen Bag { get; private set; } = null!;
    public WarehouseScreen Warehouse { get; private set; } = null!;
    public StatusScreen StatusScreen { get; private set; } = null!;
    public SkillsScreen SkillsScreen { get; private set; } = null!;
    public SocialScreen SocialScreen { get; private set; } = null!;
    public PlayerMenu PlayerMenu { get; private set; } = null!;
    public TeamWindow TeamWindow { get; private set; } = null!;
    public TeamHud TeamHud { get; private set; } = null!;
    public GuildWindow GuildWindow { get; private set; } = null!;
    public WhisperWindow Whisper { get; private set; } = null!;
    public ObserveScreen Observe { get; private set; } = null!;
    public TradeScreen Trade { get; private set; } = null!;
    public ItemBar ItemBar { get; private set; } = null!;
    public EmoteButton EmoteButton { get; private set; } = null!;

    /// <summary>The mining button, hidden; the frame step shows it while a pickaxe is held.</summary>
    public Button Mine { get; private set; } = null!;

    public RequestPrompt Prompt { get; }
    public MapLoadingCover MapCover { get; }
    public ShopScreen Shop { get; private set; } = null!;

    /// <summary>The item descriptions of the bag, warehouse, booth and outfit windows, with the hero's values to compare.</summary>
    public ItemTooltip Tooltip { get; private set; } = null!;
    public BoothScreen Booth { get; private set; } = null!;

    /// <summary>The side menu's entries, in the menu's own order.</summary>
    public IReadOnlyDictionary<string, Action> Menu => _menu;

    public InfoPanel Info { get; }
    public StatusStrip StatusStrip { get; }
    public VipPanel Vip { get; private set; } = null!;
    public CreditPanel Credit { get; private set; } = null!;
    public WorkshopScreen Workshop { get; private set; } = null!;
    public VipRightsWindow VipRights { get; private set; } = null!;
    public NobilityWindow Nobility { get; private set; } = null!;
    public FaceWindow FaceWindow { get; private set; } = null!;
    public SideMenu Side { get; private set; } = null!;
    public Button AttackButton { get; private set; } = null!;
    public Button StopButton { get; private set; } = null!;
    public RevivePrompt RevivePrompt { get; private set; } = null!;
    public Button PkButton { get; private set; } = null!;
    public SkillBar SkillBar { get; private set; } = null!;
    public ChatBar ChatBar { get; private set; } = null!;
    public TalkActPanel TalkAct { get; private set; } = null!;

    /// <summary>The chat bar's line.</summary>
    public InputField ChatLine => ChatBar.Line;

    public NpcDialogPanel Dialog { get; }
    public QuestHud QuestHud { get; private set; } = null!;

    private void SetStatus(string text) => Status.Text = text;

    private void Send(ushort type, Action<PacketWriter> body) => _links.Send(type, body);

    private void SendItem(uint uid, uint id, ItemAction action, uint amount) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    /// <summary>The dialog's and the tracker's road button: the server walks the hero along the newcomer road.</summary>
    private void WalkRoad()
    {
        if (_links.Hero() is not { } hero) return;
        string name = hero.Name;
        Send(Msg.Talk, w => TalkWriter.Write(w, name, "/quest auto", ChatType.Talk, "ALLUSERS"));
    }
}
