/*
 * Builds the window's nodes once in the constructor and from then on only refills them. Tabs and
 * pager buttons change the section or page, call Force to void the last drawn version, and then
 * call Tick. Tick compares three version counters with those last drawn; it fills the friends
 * section itself and passes the others to DrawExtra, which takes a list of Entry records from a
 * section method and puts one page of it into the rows. Row stores what a row's button does in
 * _rowActions, so a click always runs the action of the latest fill.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The social window behind the side menu's "More": friends and enemies, the mentorship with its
/// claims, trade partners and the hero's lockable gear, eight rows to a page, with tabs that leave
/// for the team window and the booth. It changes no model and sends nothing: every request is a
/// verb and an id handed to the owner, and the window redraws when the social model, the inventory
/// or the world moves on. Names from the server are escaped; only the window's own colour tags
/// take effect. Main thread only.
/// </summary>
public sealed class SocialScreen : GameWindow
{
    /// <summary>
    /// The layout depends on this count: the eighth row ends 726 below the window's top, which in a
    /// window 860 high is 134 above its bottom, and the pager's top edge is at 132. A ninth row
    /// would cover the pager.
    /// </summary>
    public const int RowCount = 8;

    /// <summary>Players within this many cells (larger axis) count as nearby.</summary>
    public const int NearbyCells = 18;

    /// <summary>
    /// Mentor to Locks must stay consecutive and in the order of _extraTabs, because Tick lights
    /// extra tab i when the section is i + Mentor. Locks is also the upper bound to which
    /// ShowSection clamps.
    /// </summary>
    public const int Friends = 1, Mentor = 2, Partners = 3, Locks = 4;

    /// <summary>One entry of a section: its text, its button label (none hides the button) and what the button does.</summary>
    public sealed record Entry(string Text, string? Button, Action? Action);

    readonly Varnhold.Game.Social _social;
    /// <summary>
    /// Called at each use instead of being stored as a number, so the nearby list leaves out
    /// whoever is the hero at the time of drawing.
    /// </summary>
    readonly Func<uint> _heroId;
    /// <summary>
    /// Receives the verb and the id it applies to; the id is 0 for verbs without a target, such as
    /// "booth" or "claimexp".
    /// </summary>
    readonly Action<string, uint> _act;
    /// <summary>
    /// May be null. The window then counts the world and inventory versions as 0, finds nobody
    /// nearby and lists no gear.
    /// </summary>
    readonly Game.World? _world;
    readonly Label _info, _empty, _pageLabel;
    readonly Button _teamTab, _friendsTab, _booth, _main, _previous, _next;
    readonly Button[] _extraTabs = new Button[3];
    readonly (UiNode Row, Label Text, Button Button)[] _rows = new (UiNode, Label, Button)[RowCount];
    /// <summary>
    /// The row buttons are wired once and look up their action here when clicked, so a redraw swaps
    /// the action without adding another listener.
    /// </summary>
    readonly Action?[] _rowActions = new Action?[RowCount];
    int _section = Friends, _page;
    /// <summary>
    /// The versions last drawn. They start at -1 so that the first visible Tick finds a difference
    /// and draws.
    /// </summary>
    int _shownVersion = -1, _inventoryVersion = -1, _worldVersion = -1;

    public SocialScreen(UiNode hud, Varnhold.Game.Social social, Func<uint> heroId, Action<string, uint> act, Game.World? world)
        : base(UiKit.Box("Social", hud, 1300, 860, UiKit.Panel))
    {
        _social = social;
        _heroId = heroId;
        _act = act;
        _world = world;
        Root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(Root, "More", "SOCIAL  /  Relationships, partnerships and item protection");

        var nav = UiKit.Rect("SocialNavigation", Root, Vector2.Zero, new Vector2(0, 1), new Vector2(24, 24), new Vector2(260, -122));
        UiKit.Surface(nav);
        UiKit.Caption(nav, "SOCIAL", 20, 16, 180);
        // Tabs are 64 high and 76 apart, counted down from 66 below the panel's top, so tab 2
        // spans 218 to 282. Labels of nine or more characters, here TRADE PARTNERS and ITEM LOCKS,
        // get the smaller font.
        Button Tab(string label, int index, Action onClick) =>
            WindowKit.ButtonAt(label, nav, new Vector2(0, 1), Vector2.One, new Vector2(16, -(66 + 76 * index + 64)), new Vector2(-16, -(66 + 76 * index)),
                label, onClick, label.Length >= 9 ? 20 : 26);
        _teamTab = Tab("TEAM", 0, () => _act("teamwindow", 0));
        _friendsTab = Tab("FRIENDS", 1, () =>
        {
            _section = Friends;
            _page = 0;
            Force();
            Tick();
        });
        _extraTabs[0] = Tab("MENTOR", 2, () => ShowSection(Mentor));
        _extraTabs[1] = Tab("TRADE PARTNERS", 3, () => ShowSection(Partners));
        _extraTabs[2] = Tab("ITEM LOCKS", 4, () => ShowSection(Locks));
        _booth = Tab("BOOTH", 5, () => _act("booth", 0));
        UiKit.RoundButton(Root, Vector2.One, new Vector2(-44, -40), 60, "X", RequestClose, 26, UiKit.Danger);

        var top = new Vector2(0, 1);
        _info = WindowKit.Quiet(UiKit.Rect("Info", Root, top, Vector2.One, new Vector2(280, -176), new Vector2(-30, -122)), "", 24, TextAnchor.MiddleLeft,
            UiKit.Muted);
        for (int i = 0; i < RowCount; i++)
        {
            var row = UiKit.Rect("Row", Root, top, Vector2.One, new Vector2(280, -(250 + 68 * i)), new Vector2(-30, -(188 + 68 * i)));
            UiKit.Surface(row);
            var text = WindowKit.Quiet(UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.7f, 1), new Vector2(20, 0), Vector2.Zero), "", 26, TextAnchor.MiddleLeft);
            // The click handler needs its own copy: a for loop has one shared variable, which
            // would be 8 by the time of a click and lie outside _rowActions.
            int index = i;
            var button = WindowKit.ButtonAt("Act", row, new Vector2(0.72f, 0), Vector2.One, new Vector2(0, 8), new Vector2(-8, -8), "", () => _rowActions[index]?.Invoke(),
                22, UiKit.Danger);
            _rows[i] = (row, text, button);
            row.SetActive(false);
        }
        _main = WindowKit.ButtonAt("Main", Root, Vector2.Zero, new Vector2(1, 0), new Vector2(280, 24), new Vector2(-30, 96), "", MainAction, 28, UiKit.Positive);
        _previous = WindowKit.ButtonAt("Previous", Root, Vector2.Zero, Vector2.Zero, new Vector2(280, 100), new Vector2(385, 132), "<", () => Turn(-1), 22);
        _pageLabel = WindowKit.Quiet(UiKit.Rect("Page", Root, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(1150, 132)), "", 20,
            TextAnchor.MiddleCenter, UiKit.Muted);
        _next = WindowKit.ButtonAt("Next", Root, Vector2.Zero, Vector2.Zero, new Vector2(1165, 100), new Vector2(1270, 132), ">", () => Turn(1), 22);
        _empty = WindowKit.Quiet(UiKit.Rect("Empty", Root, Vector2.Zero, Vector2.One, new Vector2(300, 150), new Vector2(-50, -190)), "", 30,
            TextAnchor.MiddleCenter, UiKit.Muted);
        HideBuilt();
    }

    public int Section => _section;

    public int Page => _page;

    /// <summary>
    /// Only voids the drawn version; the drawing itself is left to the next Tick that finds the
    /// window visible.
    /// </summary>
    protected override void OnShown(bool wasShown) => Force();

    // ---- what tests and the test mode read ----

    internal string Info => _info.Text;

    /// <summary>
    /// Visibility is read from the label's parent because that is the node ShowEmpty switches. The
    /// label keeps its old text while hidden, so the text alone would not tell.
    /// </summary>
    internal string EmptyText => _empty.Node.Parent!.ActiveSelf ? _empty.Text : "";

    internal string PageText => _pageLabel.Node.Parent!.ActiveSelf ? _pageLabel.Text : "";

    internal Button Previous => _previous;

    internal Button Next => _next;

    internal Button Main => _main;

    internal Button TeamTab => _teamTab;

    internal Button FriendsTab => _friendsTab;

    internal Button BoothTab => _booth;

    internal IReadOnlyList<Button> ExtraTabs => _extraTabs;

    /// <summary>The shown rows: text and button label (none when the button is hidden).</summary>
    internal IReadOnlyList<(string Text, string? Button)> Rows =>
        [.. _rows.Where(r => r.Row.ActiveSelf).Select(r => (r.Text.Text, WindowKit.Shown(r.Button) ? WindowKit.LabelOf(r.Button).Text : null))];

    internal void PressRow(int i) => _rows[i].Button.Click();

    /// <summary>Shows a section from its first page; 0 or less leaves for the team window. Entering MENTOR asks for fresh mentorship data.</summary>
    public void ShowSection(int section)
    {
        if (section <= 0)
        {
            _act("teamwindow", 0);
            return;
        }
        // Forcing first matters when the section changes but no model does: Tick would otherwise
        // see equal versions and leave the old section on screen. If the window is hidden, the
        // forced state simply lasts until a visible Tick.
        Force();
        _section = Math.Min(section, Locks);
        _page = 0;
        if (_section == Mentor) _act("mentorrefresh", 0);
        Tick();
    }

    public void Tick()
    {
        int inventory = _world?.Inventory.Version ?? 0;
        int world = _world?.Version ?? 0;
        // Returns before the versions are recorded, so changes that arrive while the window is
        // hidden are still noticed once it shows.
        if (!Visible) return;
        // All three must match to skip the redraw: the social model feeds the lists and claims,
        // the inventory feeds the lock list, and the world feeds the nearby players.
        if (_social.Version == _shownVersion && inventory == _inventoryVersion && world == _worldVersion) return;
        _shownVersion = _social.Version;
        _inventoryVersion = inventory;
        _worldVersion = world;

        UiKit.Tab(_teamTab, false);
        UiKit.Tab(_friendsTab, _section == Friends);
        for (int i = 0; i < _extraTabs.Length; i++) UiKit.Tab(_extraTabs[i], _section == i + Mentor);
        // Everything optional is switched off first, since Row and DrawExtra only switch on what
        // they need. Without this, a shorter list would leave rows of the previous one standing.
        foreach (var r in _rows) r.Row.SetActive(false);
        WindowKit.Show(_previous, false);
        WindowKit.Show(_next, false);
        _pageLabel.Node.Parent!.SetActive(false);
        if (_section >= Mentor)
        {
            DrawExtra();
            return;
        }

        WindowKit.Show(_main, false);
        _info.Text = UiKit.Count(_social.Friends.Count, "friend", "friends") + ", "
            + UiKit.Count(_social.Enemies.Count, "enemy", "enemies") + ". Tap a player in the world to add a friend.";
        // Friends take rows first and enemies get those left over, without paging. With 6 friends
        // and 5 enemies, all the friends and the first 2 enemies are listed, while the info line
        // still counts all 11.
        int filled = 0;
        foreach (var f in _social.Friends.Values)
        {
            if (filled == RowCount) break;
            // The handler keeps the id as it was at drawing time, so it acts on the player whose
            // name the row shows.
            uint id = f.Id;
            Row(filled++, (f.Online ? "<color=#7fdc7f>●</color> " : "<color=#8a8494>●</color> ") + RichText.Escape(RichText.OneLine(f.Name)), "Remove",
                () => _act("unfriend", id));
        }
        foreach (var e in _social.Enemies.Values)
        {
            if (filled == RowCount) break;
            uint id = e.Id;
            Row(filled++, "<color=#e06060>Enemy</color>  " + RichText.Escape(RichText.OneLine(e.Name)) + (e.Online ? "  (online)" : ""), "Remove", () => _act("unenemy", id));
        }
        ShowEmpty(filled == 0, "No friends or rivals yet.");
    }

    void Force() => _shownVersion = -1;

    /// <summary>
    /// May step past either end; DrawExtra clamps the page during the Tick called here.
    /// </summary>
    void Turn(int step)
    {
        _page += step;
        Force();
        Tick();
    }

    /// <summary>
    /// The main button is shown in the mentor section alone, so other sections need no action.
    /// </summary>
    void MainAction()
    {
        if (_section == Mentor) _act("mentorrefresh", 0);
    }

    /// <summary>
    /// Requires i below RowCount. A null button label hides the button but leaves the text in
    /// place, and the action is stored either way.
    /// </summary>
    void Row(int i, string text, string? button, Action? action)
    {
        var (row, label, act) = _rows[i];
        row.SetActive(true);
        label.Text = text;
        WindowKit.Show(act, button != null);
        if (button != null) WindowKit.SetLabel(act, button);
        _rowActions[i] = action;
    }

    void ShowEmpty(bool shown, string text)
    {
        _empty.Node.Parent!.SetActive(shown);
        if (shown) _empty.Text = text;
    }

    void DrawExtra()
    {
        WindowKit.Show(_main, _section == Mentor);
        var entries = _section switch
        {
            Mentor => MentorEntries(),
            Partners => PartnerEntries(),
            _ => LockEntries(),
        };
        // Rounds up: 0 entries give 0 pages, 8 give 1, 9 give 2 and 17 give 3. The last page index
        // stays 0 when there are fewer than two pages.
        int pages = (entries.Count + RowCount - 1) / RowCount;
        int last = pages < 2 ? 0 : pages - 1;
        // The list can shrink between redraws. If page 2 was open and only 16 entries remain, last
        // is 1 and the page falls back to 1, so a non-empty list never shows a blank page.
        _page = Math.Clamp(_page, 0, last);
        for (int i = 0; i < RowCount && _page * RowCount + i < entries.Count; i++)
        {
            var e = entries[_page * RowCount + i];
            Row(i, e.Text, e.Button, e.Action);
        }
        // Mentor entries always include the three claims, and the lock list adds its own line when
        // it finds no gear, so the lock wording appears only when there is no world.
        ShowEmpty(entries.Count == 0, _section == Locks ? "No carried equipment or items." : "No trade partners yet. Invite a nearby player here or from their player menu.");
        if (pages > 1)
        {
            WindowKit.Show(_previous, true);
            WindowKit.Show(_next, true);
            _pageLabel.Node.Parent!.SetActive(true);
            _previous.Interactable = _page > 0;
            _next.Interactable = _page < last;
        }
        // Pages are shown from 1, and an empty list reads "1 / 1". The text is set even when the
        // label is hidden, which is why PageText checks visibility.
        _pageLabel.Text = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(pages, 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The order is mentor, apprentices, the three claims, then nearby players, all in one paged
    /// list. With a mentor and 6 apprentices the EXP claim is the eighth entry and the other two
    /// claims move to the second page.
    /// </summary>
    List<Entry> MentorEntries()
    {
        WindowKit.SetLabel(_main, "REFRESH MENTOR & REWARDS");
        _info.Text = "Mentorship / shared battle power and server-confirmed rewards";
        var list = new List<Entry>();
        var inv = CultureInfo.InvariantCulture;
        if (_social.Mentor is { } mentor)
        {
            uint id = mentor.Id;
            list.Add(new Entry("Mentor: " + RichText.Escape(RichText.OneLine(mentor.Name)) + "  Lv." + mentor.Level.ToString(inv) + "  Shared BP " + mentor.SharedPower.ToString(inv),
                "Leave", () => _act("leavementor", id)));
        }
        foreach (var a in _social.Apprentices.Values)
        {
            uint id = a.Id;
            list.Add(new Entry("Apprentice: " + RichText.Escape(RichText.OneLine(a.Name)) + "  Lv." + a.Level.ToString(inv) + (a.Online ? "  Online" : "  Offline"), "End link",
                () => _act("expel", id)));
        }
        uint exp = _social.ClaimExperience;
        // 900 is shown as 1.50. The button depends on the raw value, so an amount of 2 reads 0.00
        // and can still be claimed.
        list.Add(new Entry("Claimable EXP: " + (exp / 600.0).ToString("0.00", CultureInfo.CurrentCulture) + " EXP balls", exp != 0 ? "Claim EXP" : null,
            () => _act("claimexp", 0)));
        ushort gems = _social.ClaimSuperGems;
        list.Add(new Entry("Claimable Super Gems: " + gems.ToString(inv), gems != 0 ? "Choose gems" : null, () => _act("claimgems", 0)));
        ushort milestones = _social.ClaimMilestones;
        // Integer division counts whole hundreds: 250 shows 2, and 99 shows 0 with no button.
        list.Add(new Entry("Claimable +6 Stones / DB Scrolls: " + (milestones / 100).ToString(inv), milestones >= 100 ? "Choose rewards" : null,
            () => _act("claimmilestones", 0)));
        foreach (var p in Nearby())
        {
            // Players already linked to the hero have a row above. Without a mentor the first
            // comparison is with null and matches nobody.
            if (p.Id == _social.Mentor?.Id || _social.Apprentices.ContainsKey(p.Id)) continue;
            uint id = p.Id;
            list.Add(new Entry("Nearby: " + RichText.Escape(RichText.OneLine(p.Name)) + "  Lv." + p.Level.ToString(inv), "Request link", () => _act("mentor", id)));
        }
        return list;
    }

    List<Entry> PartnerEntries()
    {
        _info.Text = "Trade partners / server-approved partners may trade locked items";
        var list = new List<Entry>();
        foreach (var p in _social.Partners.Values)
        {
            uint id = p.Id;
            // Zero or fewer minutes left means the partnership is approved; a positive number is
            // shown as the wait.
            string state = p.Minutes <= 0 ? "  Approved" : "  Pending " + p.Minutes.ToString(CultureInfo.InvariantCulture) + "m";
            list.Add(new Entry(RichText.Escape(RichText.OneLine(p.Name)) + (p.Online ? "  Online" : "  Offline") + state, "Remove", () => _act("unpartner", id)));
        }
        foreach (var e in Nearby())
        {
            if (_social.Partners.ContainsKey(e.Id)) continue;
            uint id = e.Id;
            list.Add(new Entry("Nearby: " + RichText.Escape(RichText.OneLine(e.Name)), "Invite partner", () => _act("partner", id)));
        }
        return list;
    }

    List<Entry> LockEntries()
    {
        _info.Text = "Locked equipment can't be traded (except to trade partners), dropped or sold. Unlocking normal gear is immediate; legendary gear is soulbound and can't be unlocked.";
        var list = new List<Entry>();
        if (_world == null) return list;
        // Locked items come first, then those with a non-zero location, by location, and last
        // those at location 0. The uid settles ties, so rows keep their places between redraws.
        var items = _world.Inventory.Items.Values.Where(i => i.Lockable)
            .OrderBy(i => i.Locked ? 0 : 1).ThenBy(i => i.Location == 0 ? 1 : 0).ThenBy(i => i.Location).ThenBy(i => i.Uid);
        foreach (var item in items)
        {
            // Falls back to the type number when the catalogue has no entry or an empty name, so a
            // row always identifies its item.
            var body = RichText.Escape(ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } name ? name : item.Type.ToString(CultureInfo.InvariantCulture));
            if (item.Plus != 0) body += " (+" + item.Plus.ToString(CultureInfo.InvariantCulture) + ")";
            if (item.Location != 0 && item.Location < Inventory.SlotNames.Count) body += "  <color=#8a8494>" + Inventory.SlotNames[item.Location] + "</color>";
            // Checked before the lock state, so a legendary item gets neither a state word nor a
            // button, whatever its Locked value.
            if (LegendaryItems.Name(item.Type) != null)
            {
                list.Add(new Entry("<color=#c89cf0>Soulbound</color>  " + body, null, null));
                continue;
            }
            // A pending unlock wins over the locked state in the text, while the button's label
            // depends on Locked alone.
            string state = item.UnlockPending ? "<color=#e0a040>Unlocking</color>" : item.Locked ? "<color=#e0c060>Locked</color>" : "<color=#8a8494>Unlocked</color>";
            var held = item;
            list.Add(new Entry(state + "  " + body, item.Locked ? "Unlock" : "Lock", () => _act(held.Locked ? "unlock" : "lock", held.Uid)));
        }
        if (list.Count == 0) list.Add(new Entry("You have no equipment to lock.", null, null));
        return list;
    }

    /// <summary>Other players within reach of the hero's cell, by ascending id.</summary>
    List<Entity> Nearby()
    {
        if (_world == null) return [];
        uint hero = _heroId();
        // Distance is the larger of the two axis differences: 18 across and 5 down is inside, 19
        // across and 0 down is not. Sorting by id keeps rows from changing places as entities come
        // and go.
        return [.. _world.Entities.Values
            .Where(e => e.Kind == EntityKind.Player && e.Id != hero
                        && Math.Max(Math.Abs(e.X - _world.HeroX), Math.Abs(e.Y - _world.HeroY)) <= NearbyCells)
            .OrderBy(e => e.Id)];
    }
}
