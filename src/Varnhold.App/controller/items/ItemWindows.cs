using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller.Items;

/// <summary>
/// The item and character windows' side of the game: what their requests do beyond a plain
/// message (sounds, the own-drop stamp, the mall and the outfit), their per-frame steps, the item
/// services a tapped NPC offers, the walk to a booth carpet and the seller who stays on it, the
/// warehouse the last NPC opens, and the mining button.
/// </summary>
internal sealed class ItemWindows : IItemHooks
{
    /// <summary>The NPC whose shop the side menu's "Shop" opens.</summary>
    public const uint MallNpc = 2888;

    /// <summary>The map whose carpets take booths.</summary>
    public const uint MarketMap = 1036;

    public const string SellerStays = "You're selling. Close your booth (More > Booth) to walk away.";

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Death _death;
    private readonly Targeting _targets;
    private readonly CastQueue _casts;
    private readonly HeroMovement _moves;
    private readonly GroundLoot _loot;
    private readonly CombatSounds _sounds;
    private uint _boothCarpet;
    private int _statusPower = -1;
    private int _skillGearVersion = -1;

    public ItemWindows(ControllerContext ctx, HeroRecord session, Death death, Targeting targets, CastQueue casts, HeroMovement moves,
        GroundLoot loot, CombatSounds sounds, ActionRouter actions)
    {
        (_ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds) = (ctx, session, death, targets, casts, moves, loot, sounds);
        actions.On(DataAction.Vend, OnVend);
        actions.On(DataAction.OpenWindow, OnOpenWindow);
    }

    private Game.World World => _ctx.World;

    private WorldComposer Ui => _ctx.Ui;

    /// <summary>The NPC last talked to: the warehouse the server opens is its.</summary>
    public uint LastNpc { get; private set; }

    public void TalkedTo(uint npc) => LastNpc = npc;

    /// <summary>The right hand holds a pickaxe.</summary>
    public bool HoldingPickaxe => World.HeroEquipment.TryGetValue(4, out var type) && type is >= 562000 and <= 562999;

    /// <summary>A world entry: the last session's booth and the carpet walked to are forgotten, and the status window shows the new hero.</summary>
    public void EnterWorld(HeroInfo hero)
    {
        _boothCarpet = 0;
        Ui.Booth.Reset();
        Ui.StatusScreen.Show(hero);
    }

    // ---- the windows' requests ----

    /// <summary>An item action of the hero (message 1009).</summary>
    public void SendItem(uint uid, uint id, ItemAction action, uint amount) =>
        _ctx.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    public void BagRequest(uint uid, uint id, ItemAction action)
    {
        if (action == ItemAction.Drop) _loot.NoteOwnDrop();
        _sounds.Item(uid, action);
        SendItem(uid, id, action, 0);
    }

    public void DropMoney(uint amount)
    {
        _loot.NoteOwnDrop();
        SendItem(amount, 0, ItemAction.DropMoney, 0);
    }

    public (uint Silver, uint Kv, uint BoundKv) Wallet() =>
        _session.Hero is { } h ? (h.Money, h.TarvicPoints, _session.BoundKv) : (0, 0, _session.BoundKv);

    /// <summary>A quick-item box: the item is used.</summary>
    public void UseItem(uint uid)
    {
        _sounds.Item(uid, ItemAction.Use);
        SendItem(uid, 0, ItemAction.Use, 0);
    }

    public void ShopRequest(uint npc, uint item, ItemAction action, uint amount)
    {
        _sounds.Item(item, action);
        SendItem(npc, item, action, amount);
    }

    public void Repair(uint uid)
    {
        _sounds.Item(uid, ItemAction.RepairItem);
        SendItem(uid, 0, ItemAction.RepairItem, 0);
    }

    public void OpenMall()
    {
        if (Ui.Shop.Visible)
        {
            Ui.Shop.Visible = false;
            return;
        }
        if (NpcCatalog.ShopOf(MallNpc) is not { } mall) return;
        mall.Name = "Shopping Mall";
        Ui.Shop.Open(mall);
    }

    /// <summary>The side menu's Outfit: the hero's own outfit, or, when any outfit is shown, none.</summary>
    public void ToggleOutfit()
    {
        if (Ui.Observe.Visible) Ui.Observe.Visible = false;
        else Ui.Observe.OpenOwn(_session.Hero?.Name ?? "", World.Inventory);
    }

    /// <summary>The mining button: the hero digs where it stands.</summary>
    public void Mine()
    {
        if (_death.Dead || !_session.Located) return;
        _moves.EndWalk();
        _targets.DropAttack();
        _moves.DropPath();
        _ctx.SendAction(DataAction.Mine, 0, 0);
        _ctx.View.Emote(World.HeroId, 290);
    }

    /// <summary>Shows another player's equipment and asks the server for it.</summary>
    public void Observe(uint id)
    {
        if (!World.Entities.TryGetValue(id, out var player)) return;
        Ui.Observe.Open(player);
        World.ObservedGear[id] = [];
        _ctx.SendAction(DataAction.ObserveEquipment, id, 0);
    }

    // ---- per frame ----

    /// <summary>The mining button shows exactly while a pickaxe is held.</summary>
    public void ShowMine()
    {
        var mine = Ui.Mine.Node.Parent!;
        if (mine.ActiveSelf != HoldingPickaxe) mine.SetActive(HoldingPickaxe);
    }

    /// <summary>The windows' per-frame steps, in the driver's order.</summary>
    public void Tick()
    {
        var hero = _session.Hero;
        if (hero != null && Ui.StatusScreen.Visible && hero.TotalBattlePower != _statusPower)
        {
            _statusPower = hero.TotalBattlePower;
            Ui.StatusScreen.Redraw();
        }
        Ui.Workshop.Tick();
        Ui.Booth.Tick();
        Ui.Bag.Tick();
        Ui.SkillsScreen.Tick();
        Ui.Shop.Tick();
        Ui.Warehouse.Tick();
        Ui.Prompt.Tick();
    }

    /// <summary>The skill ring redrawn for the hero's gear when the inventory changed.</summary>
    public void RefreshSkillGear()
    {
        if (World.Inventory.Version == _skillGearVersion) return;
        _skillGearVersion = World.Inventory.Version;
        Ui.SkillBar.Refresh(_session.Hero);
    }

    /// <summary>Walking to a booth carpet: the booth opens on the free cell beside it.</summary>
    public void TickBooth()
    {
        if (_boothCarpet == 0) return;
        if (!World.Entities.TryGetValue(_boothCarpet, out var carpet) || carpet.NpcType != BoothScreen.FreeCarpet)
        {
            _ctx.SetStatus("Someone else took that carpet.");
            _boothCarpet = 0;
        }
        else if (World.HeroX == carpet.X + BoothScreen.SellerCellsEast && World.HeroY == carpet.Y)
        {
            _boothCarpet = 0;
            _moves.EndWalk();
            _moves.DropPath();
            _ctx.SendAction(DataAction.Vend, 0, 0);
            _ctx.SetStatus("Opening your booth...");
        }
        else if (_moves.WalkTarget != (carpet.X + BoothScreen.SellerCellsEast, carpet.Y))
        {
            _ctx.SetStatus("Couldn't reach that carpet.");
            _boothCarpet = 0;
        }
    }

    /// <summary>A seller stays on the carpet: a walk is dropped with the reason.</summary>
    public void KeepSellerOnCarpet()
    {
        if (!Ui.Booth.Selling || !_moves.Walking) return;
        _moves.EndChase();
        _moves.ClearTarget();
        _moves.DropPath();
        _ctx.SetStatus(SellerStays);
    }

    // ---- NPC services and the booth ----

    /// <summary>The item services of a tapped NPC; false leaves it to the dialog.</summary>
    public bool OpenNpcService(Entity e)
    {
        switch (e.NpcType)
        {
            case BoothScreen.StallNpc:
                if (e.Id == Ui.Booth.MyStall) Ui.Booth.ShowMine();
                else Ui.Booth.Browse(e.Id, e.Name);
                return true;
            case BoothScreen.FreeCarpet:
                if (Ui.Booth.Selling) Ui.Booth.ShowMine();
                else
                {
                    var carpet = e;
                    Ui.Prompt.Ask("Open your booth at this carpet?", () => OpenBooth(carpet), null);
                }
                return true;
        }
        if (NpcCatalog.ShopOf(e.Id) is { } shop)
        {
            Ui.Shop.Open(shop);
            return true;
        }
        if (e.NpcType is 6 or 7)
        {
            Ui.Bag.OpenEmbed(e.Name);
            return true;
        }
        return false;
    }

    /// <summary>Walks the hero to a free carpet; the booth opens on arrival. Without a carpet, the nearest in sight.</summary>
    public void OpenBooth(Entity? carpet)
    {
        if (Ui.Booth.Selling)
        {
            Ui.Booth.ShowMine();
            return;
        }
        if (_death.Dead || !_session.Located) return;
        carpet ??= NearestCarpet();
        if (carpet == null)
        {
            _ctx.SetStatus(World.MapId == MarketMap ? "Walk up to a free carpet (a shop flag) to open your booth."
                : "Booths open on the Market's carpets. Go to the Market first.");
            return;
        }
        _targets.DropFoes();
        _casts.Drop();
        _loot.CancelPick();
        _boothCarpet = carpet.Id;
        int x = carpet.X + BoothScreen.SellerCellsEast, y = carpet.Y;
        if (World.HeroX == x && World.HeroY == y)
        {
            _moves.DropPath();
            _moves.ClearTarget();
        }
        else _moves.MoveTo(x, y);
        _ctx.SetStatus("Going to the carpet...");
    }

    private Entity? NearestCarpet()
    {
        Entity? carpet = null;
        int best = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Npc || e.NpcType != BoothScreen.FreeCarpet) continue;
            int d = _ctx.Distance(e.X, e.Y);
            if (d < best)
            {
                best = d;
                carpet = e;
            }
        }
        return carpet;
    }

    // ---- the server's answers ----

    private void OnVend(ActionPacket a, bool own)
    {
        if (!own) return;
        Ui.Booth.Opened(a.Data1);
        _ctx.SetStatus("");
        World.HeroDirection = 6;
        _ctx.View.Emote(World.HeroId, 250);
    }

    private void OnOpenWindow(ActionPacket a, bool own)
    {
        if (own && a.Data1 == 1) Ui.Workshop.OpenCompose();
        else if (own && a.Data1 == 4 && LastNpc != 0) Ui.Warehouse.Open(LastNpc);
    }
}
