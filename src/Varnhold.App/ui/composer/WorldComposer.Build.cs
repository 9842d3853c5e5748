using System.Numerics;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui.Composer;

// The build steps, in the order the constructor runs them; each window is handed its callbacks
// as it is built.
public sealed partial class WorldComposer
{
    private static readonly UiColor PeaceColour = new(0.32f, 0.28f, 0.42f, 1);

    private void BindView()
    {
        var combat = _hooks.Combat;
        _view.OnTileTapped = combat.TileTapped;
        _view.OnEntityTapped = combat.EntityTapped;
        _view.OnDropTapped = combat.DropTapped;
        _view.OnPortalTapped = combat.TileTapped;
        _view.Target = combat.Target;
    }

    private void BuildStatusLine(UiNode root)
    {
        var bottom = new Vector2(0.5f, 0);
        Status = UiKit.Label(UiKit.Rect("Status", root, bottom, bottom, new Vector2(-520, 352), new Vector2(520, 392)), "", 26,
            TextAnchor.MiddleCenter, UiColor.White);
        Status.Node.AddComponent<Outline>().EffectColor = new UiColor(0, 0, 0, 1);
        UiKit.FitLines(Status);
        _hud.KeepAboveLog(Status.Node.Parent!);
        Status.RaycastTarget = false;
        // Statuses name players and NPCs as the server spells them: shown as typed, never as markup.
        Status.SupportRichText = false;
    }

    /// <summary>The leave prompt, the settings window and the minimap with its settings button.</summary>
    private void BuildLeaving(UiNode root)
    {
        var leave = _hooks.Leave;
        LogoutPrompt = new LogoutPrompt(root, leave.PressLogOut, leave.AskOffline, _links.Now);
        // The window applies the stored monster-names choice to the view while it is built.
        Settings = new SettingsPanel(root, _services, on => _view.AlwaysShowNames = on, leave.OpenLogoutPrompt);
        Minimap = new Minimap(root, _switch.Wrap(() => Settings.Visible = !Settings.Visible));
    }

    /// <summary>The bag and warehouse with the bag's purse, silver drop and gems, the skill ring's weapon tests, then the status and skills windows.</summary>
    private void BuildBagWindows(UiNode root)
    {
        var items = _hooks.Items;
        Tooltip = new ItemTooltip(() => _services.Packs.Ui);
        Bag = new BagScreen(root, _services, _world.Inventory, items.BagRequest) { Tooltip = Tooltip };
        Warehouse = new WarehouseScreen(root, _services, _world.Inventory,
            (npc, action, value) => Send(Msg.Warehouse, w => WarehousePacket.Write(w, npc, action, value)),
            (npc, amount, action) => SendItem(npc, amount, action, 0)) { Tooltip = Tooltip };
        Bag.Wallet = items.Wallet;
        BindWeaponTests();
        Bag.DropMoney = items.DropMoney;
        Bag.SocketGem = (gear, gem, socket, remove) =>
        {
            uint hero = _world.HeroId;
            Send(Msg.SocketGem, w => SocketGemPacket.Write(w, hero, gear, gem, socket, remove ? SocketGemPacket.Remove : SocketGemPacket.Embed));
        };
        StatusScreen = new StatusScreen(root, points => Send(Msg.AssignAttributes, w =>
        {
            foreach (byte b in points) w.Write(b);
        }));
        SkillsScreen = new SkillsScreen(root, _world);
    }

    /// <summary>The skill ring's weapon tests, on the gear the hero wears.</summary>
    private void BindWeaponTests()
    {
        var worn = _world.HeroEquipment;
        var gear = _services.Gear;
        gear.Holds = subtype => WornKind(4) == subtype || WornKind(5) == subtype;
        gear.HoldsBoth = subtype => worn.ContainsKey(4) && worn.ContainsKey(5) && WornKind(4) == subtype && WornKind(5) == subtype;
        gear.HoldsPair = () => worn.ContainsKey(4) && worn.ContainsKey(5) && WornKind(4) == WornKind(5) && worn[4] is not (>= 900000 and <= 900999);
        gear.WearsLegendary = piece => LegendaryIn(2, piece) || LegendaryIn(3, piece) || LegendaryIn(6, piece);
    }

    /// <summary>The weapon kind (item type / 1000) worn in a slot, -1 for an empty one.</summary>
    private int WornKind(byte slot) => _world.HeroEquipment.TryGetValue(slot, out var type) ? (int)(type / 1000) : -1;

    private bool LegendaryIn(byte slot, string piece) =>
        string.Equals(piece, LegendaryItems.Name(_world.HeroEquipment.GetValueOrDefault(slot)), StringComparison.Ordinal);

    /// <summary>The social window, the tap-a-player menu, the team window and plates, the guild window and the private chat.</summary>
    private void BuildPlayerWindows(UiNode root)
    {
        var social = _hooks.Social;
        var chat = _hooks.Chat;
        SocialScreen = new SocialScreen(root, _world.Social, () => _world.HeroId, social.SocialAction, _world);
        PlayerMenu = new PlayerMenu(root, social.SocialAction);
        TeamWindow = new TeamWindow(root, _world.Social, () => _world.HeroId, (code, id) => Send(Msg.Team, w => TeamPacket.Write(w, code, id)),
            on => Send(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, on)), SetStatus);
        TeamHud = new TeamHud(root, _world.Social, _world, () => _world.HeroId, social.TeamMemberTapped);
        GuildWindow = new GuildWindow(root, SendGuild, (action, text) => Send(Msg.Guild, w => GuildPacket.WriteText(w, action, 0, text)),
            (question, yes) => Prompt.Ask(question, yes, null));
        Whisper = new WhisperWindow(root, chat.PlayerNamed, _world.GuildName, () => _links.Hero()?.Lookface ?? 0, chat.Whisper,
            social.SocialAction, chat.ObservedPower);
    }

    private void SendGuild(uint action, uint data) => Send(Msg.Guild, w =>
    {
        w.Write(action);
        w.Write(data);
    });

    /// <summary>The outfit and observe window, the hero values the item tooltips compare with, and the trade window.</summary>
    private void BuildOutfitAndTrade(UiNode root)
    {
        var hero = _links.Hero;
        Observe = new ObserveScreen(root, _services, _world)
        {
            OwnNobility = () => hero() is { } h ? (h.NobilityMedal, CharacterLook.BodyFromLookface(h.Lookface) is 1 or 2) : null,
        };
        Observe.Tooltip = Tooltip;
        Tooltip.HeroProficiency = subtype => _world.Proficiencies.TryGetValue((ushort)subtype, out var p) ? p.Level : 0;
        Tooltip.Hero = () => hero() is { } h ? (h.Level, h.Strength, h.Agility, h.Vitality, h.Spirit, h.Lookface % 10000 is >= 2000 and <= 2999) : null;
        Trade = new TradeScreen(root, _services, _world.Inventory, (value, code) => Send(Msg.Trade, w => TradePacket.Write(w, value, code)),
            _world.Social.Partners.ContainsKey);
    }

    /// <summary>The quick-item boxes, the emote box where the next box would go, and the mining button beside it.</summary>
    private void BuildQuickBar(UiNode root)
    {
        ItemBar = new ItemBar(root, _world.Inventory, _hooks.Items.UseItem, _services.Prefs, _links.Now);
        EmoteButton = new EmoteButton(root, ItemBar.NextBoxAt, 84, _hooks.Chat.Emote, _services.Prefs, _links.Now);
        var origin = Vector2.Zero;
        var mineAt = ItemBar.NextBoxAt + new Vector2(94, 0);
        Mine = UiKit.Button(UiKit.Rect("Mine", root, origin, origin, mineAt, mineAt + new Vector2(84, 84)), "MINE", _hooks.Items.Mine, 20,
            new UiColor(0.42f, 0.32f, 0.16f, 0.95f));
        Mine.Node.Parent!.SetActive(false);
    }

    /// <summary>The NPC shop and the market booth.</summary>
    private void BuildShops(UiNode root)
    {
        var hero = _links.Hero;
        Shop = new ShopScreen(root, _services, _world.Inventory, hero, _hooks.Items.ShopRequest);
        Booth = new BoothScreen(root, _services, _world.Inventory, hero, (uid, id, action) => SendItem(uid, id, action, 0),
            () => _links.SendAction(DataAction.GetSurroundings, 0, 0),
            words =>
            {
                string speaker = hero()?.Name ?? "";
                Send(Msg.Talk, w => TalkWriter.Write(w, speaker, words, ChatType.CryOut, "ALLUSERS"));
            },
            SetStatus, (question, yes) => Prompt.Ask(question, yes, null)) { Tooltip = Tooltip };
    }

    /// <summary>The side menu's entries, in the menu's own order.</summary>
    private void BuildMenu()
    {
        var leave = _hooks.Leave;
        _menu["Bag"] = () => Bag.Visible = !Bag.Visible;
        _menu["Status"] = () => StatusScreen.Visible = !StatusScreen.Visible;
        _menu["Skills"] = () => SkillsScreen.Visible = !SkillsScreen.Visible;
        _menu["More"] = () => SocialScreen.Visible = !SocialScreen.Visible;
        _menu["Shop"] = _hooks.Items.OpenMall;
        _menu["Outfit"] = _hooks.Items.ToggleOutfit;
        _menu["Guild"] = leave.OpenGuild;
        _menu["Rank"] = leave.OpenRank;
        _menu["Events"] = leave.OpenEvents;
        _menu["Arena"] = leave.OpenArena;
        _menu["Credit"] = () =>
        {
            Info.Visible = false;
            Credit.Visible = !Credit.Visible;
        };
        _menu["Workshop"] = () => Workshop.Visible = !UiKit.PanelVisible(Workshop.Root);
        // A window the menu opens takes the place of the one it opened before.
        foreach (var name in _menu.Keys.ToArray())
            _menu[name] = _switch.Wrap(_menu[name]);
    }

    /// <summary>The VIP panels, the workshop between them, the nobility window and the avatar shop.</summary>
    private void BuildRealmServices(UiNode root)
    {
        var leave = _hooks.Leave;
        var hero = _links.Hero;
        Vip = new VipPanel(root, _services, action =>
        {
            uint sequence = Vip.Sequence;
            Send(Msg.Vip, w => VipPanel.Write(w, action, sequence));
        }) { Now = _links.Now };
        Credit = new CreditPanel(root, _services, () => Vip.Tier);
        Workshop = new WorkshopScreen(root, _services, _world.Inventory, () => hero()?.Money ?? 0,
            (main, minors) => Send(Msg.Compose, w => ComposePacket.Write(w, main, minors)), _hooks.Items.Repair);
        VipRights = new VipRightsWindow(root, _services, () => Vip.Tier, leave.RemoteWarehouse, leave.RemoteRepair, Workshop.OpenCompose, () => Vip.Visible = true,
            Vip.Read);
        Vip.Medallion = _switch.Wrap(() => VipRights.Visible = !VipRights.Visible);
        Nobility = new NobilityWindow(root, hero,
            amount => Send(Msg.Nobility, w => NobilityPacket.WriteDonate(w, amount)),
            medal => Send(Msg.Nobility, w => NobilityPacket.WriteQuery(w, medal)),
            page => Send(Msg.Nobility, w => NobilityPacket.WriteList(w, page)), _links.Now);
        StatusStrip.OpenNobility = () => Nobility.Visible = true;
        FaceWindow = new FaceWindow(root, () => hero() is { } h ? (h.Female, h.Lookface, h.Money) : (false, 0u, 0u),
            face => _links.SendAction(DataAction.ChangeFace, face, 0), SetStatus);
    }

    /// <summary>The side menu and, in its combat cluster, the attack, stop and PK-mode buttons, the revival prompt and the skill ring.</summary>
    private void BuildCombat(UiNode root)
    {
        var combat = _hooks.Combat;
        var cast = _hooks.Cast;
        Side = new SideMenu(root, name => SetStatus(name + " is not in the app yet."), _menu);
        var cluster = Side.Combat;
        var corner = new Vector2(1, 0);
        AttackButton = HudButton.Attack(cluster, corner, SkillBar.PadCentre, combat.AttackNearest);
        // Above the ring's top button, between the PK button and the team plates' column at the edge.
        StopButton = HudButton.Create(cluster, corner, new Vector2(-180, 620), new Vector2(100, 86), "Stop", combat.Stop, "Stop",
            new UiColor(0.25f, 0.065f, 0.045f, 1));
        RevivePrompt = new RevivePrompt(root, combat.Revive);
        PkButton = UiKit.RoundButton(cluster, corner, new Vector2(-290, 600), 100, "", combat.NextPkMode, 22, PeaceColour);

        SkillBar = new SkillBar(cluster, cast.Cast, _links.Now, _services.Trace, _services.Routines) { Gear = _services.Gear, Aiming = cast.Aim, Aimed = cast.Aimed };
        _hud.RootTransform.AddComponent<WindowOpenings>().Opened = () =>
        {
            SkillBar.Presses.CancelAll();
            _view.ClearAim();
        };
        SkillBar.AimFromAttack(AttackButton, combat.AttackNearest);
        SkillBar.Badge(AttackButton);
        SkillBar.PickChanged = cast.PickChanged;
        SkillBar.DragHint = cast.DragHint;
    }

    /// <summary>The chat bar in the HUD's chat row with its channel list, the action picker beside it, and the HUD's name taps.</summary>
    private void BuildChat(UiNode root)
    {
        var chat = _hooks.Chat;
        ChatBar = new ChatBar(_hud.ChatRow, chat.SendChat, () => ChatBar.ToggleChannels(), () => ChatBar.ShowSize(_hud.NextLogSize()),
            () => TalkAct.Toggle(), _hud.ClearChat, _hud.ToggleLog, _hud.RecentNames, _links.Now);
        ChatBar.Channels(_links.ChannelWords, chat.PickChannel);
        foreach (var raised in ChatBar.StripRaised)
            _hud.KeepLogClearOf(raised);
        ChatBar.LookOf = name => chat.PlayerNamed(name)?.Lookface ?? 0;
        ChatBar.WhisperTo = chat.WhisperTo;
        TalkAct = new TalkActPanel(root, _hud.ChatRow, ChatBar.Line, chat.Emote, SetStatus, _links.Now);
        ChatBar.ShowSize(_hud.LogSizeStep);
        _hud.ReplyTo = name => Whisper.Open(name);
        var hero = _links.Hero;
        _hud.Replyable = name => hero() is not { } h || !string.Equals(name, h.Name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The newcomer-road tracker, which asks for the same walk as the NPC dialog's road link.</summary>
    private void BuildQuestHud(UiNode root)
    {
        QuestHud = new QuestHud(root, WalkRoad, _links.Now) { OnMission = _hooks.Leave.ShowRoadMission };
        // The quest dialog is ticked here only, once a frame.
        QuestHud.TickAlso(() =>
        {
            Dialog.Tick();
            _view.QuestRing = QuestHud.Moving;
        });
    }
}
