/*
 * Draws one page of goods and turns presses on it into requests. Redraw, called from Tick,
 * rebuilds _rows from _goods or _mine, and presses then find their good in _rows through RowAt. A
 * press that needs the server calls Wait and then _send; the shelf itself changes only when
 * OnItemAction receives the reply and marks the window dirty.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

// The booth's shelf drawn from the items it holds, and what its presses do.
public sealed partial class BoothScreen
{
    void BuildRows()
    {
        if (_browsing)
        {
            // A copy, so goods arriving or leaving before the next redraw don't shift the rows a
            // press is resolved against.
            _rows = [.. _goods];
            return;
        }
        // Items that have left the inventory, by a sale for example, drop off the booth here.
        // ToList ends the walk over the keys before the first removal.
        foreach (uint uid in _mine.Keys.Where(uid => !_inventory.Items.ContainsKey(uid)).ToList()) _mine.Remove(uid);
        // Sorting by uid keeps each good in a steady place between redraws; a dictionary promises
        // no order.
        _rows = [.. _mine.Values.OrderBy(l => l.Item.Uid)];
    }

    /// <summary>
    /// Rounds up and is at least 1 for the page line: 7 rows give (7 + 5) / 6 = 2 pages.
    /// </summary>
    int Pages => Math.Max(1, (_rows.Count + PerPage - 1) / PerPage);

    /// <summary>
    /// Zero-based, and 0 for an empty shelf, where the division alone would give -1.
    /// </summary>
    int LastPage => Math.Max(0, (_rows.Count + PerPage - 1) / PerPage - 1);

    /// <summary>
    /// Tick redraws at once, but only because _dirty is set: a page change alone moves neither the
    /// inventory version nor the money it compares.
    /// </summary>
    void Turn(int delta)
    {
        _pageIndex = Math.Clamp(_pageIndex + delta, 0, LastPage);
        _tip.SetActive(false);
        _dirty = true;
        Tick();
    }

    void Redraw(HeroInfo? hero)
    {
        BuildRows();
        // Must follow BuildRows: when the seventh good goes, page index 1 no longer exists and
        // falls back to 0.
        _pageIndex = Math.Clamp(_pageIndex, 0, LastPage);
        _pageLine.Text = Pages < 2 ? "" : D(_pageIndex + 1) + "/" + D(Pages);
        _hawkButton.SetActive(!_browsing);
        for (int i = 0; i < PerPage; i++)
        {
            var slot = _slots[i];
            // Slot 2 on page index 1 shows row 1 * 6 + 2 = 8; slots past the last row are blanked.
            int at = _pageIndex * PerPage + i;
            var listing = at < _rows.Count ? _rows[at] : null;
            slot.Coin.Enabled = listing != null;
            ShowGrade(slot.Grade, listing?.Item.Type ?? 0);
            slot.Price.Text = listing == null ? "" : N0(listing.Price);
            slot.Remove.SetActive(listing != null && !_browsing);
            slot.Buy.SetActive(listing != null && _browsing);
            ItemArt.ShowIcon(slot.Icon, listing?.Item.Type ?? 0, listing?.Item.Color ?? 0);
            if (listing != null) slot.Coin.Texture = ItemArt.Ui(slot.Coin.Node, "booth/" + (listing.Kv ? "kv" : "silver"));
        }
        // The side bag is hidden while browsing, so its cells, money lines and _bagItems are left
        // as they were.
        if (_browsing) return;
        _silverLine.Text = hero == null ? "" : N0(hero.Money);
        _kvLine.Text = hero == null ? "" : N0(hero.TarvicPoints);
        _bagItems = _inventory.Bag();
        for (int i = 0; i < _bagCells.Count; i++)
        {
            var (_, icon, grade) = _bagCells[i];
            var item = i < _bagItems.Count ? _bagItems[i] : null;
            ItemArt.ShowIcon(icon, item?.Type ?? 0, item?.Color ?? 0);
            // Goods already on the booth stay in the bag and are dimmed to 35% opacity.
            icon.Color = new UiColor(1, 1, 1, item != null && _mine.ContainsKey(item.Uid) ? 0.35f : 1);
            ShowGrade(grade, item?.Type ?? 0);
        }
    }

    /// <summary>"N", "R" or "S" on a gem by its grade digit; nothing on anything else.</summary>
    static void ShowGrade(Label label, uint type)
    {
        // The last decimal digit is the grade: a gem type ending in 2 shows a green "R", one
        // ending in 3 a yellow "S". Other digits give no letter.
        uint t = type % 10;
        bool gem = BagScreen.IsGem(type);
        label.Text = gem && t is >= 1 and <= 3 ? ((char)"NRS"[(int)t - 1]).ToString() : "";
        label.Color = gem && t == 2 ? new UiColor(0.5f, 1, 0.5f, 1) : gem && t == 3 ? new UiColor(1, 0.92f, 0.3f, 1) : UiColor.White;
    }

    static string PriceText(Listing l) => N0(l.Price) + (l.Kv ? " KVs" : " silver");

    /// <summary>
    /// Falls back to the caller's wording when the catalogue has no entry or an empty name.
    /// </summary>
    static string TypeName(uint type, string none) => ItemCatalog.Get(type)?.Name is { Length: > 0 } n ? n : none;

    // ---- presses ----

    Listing? RowAt(int slot)
    {
        // Test commands name slots by number; only the six on the page shown exist.
        if (slot is < 0 or >= PerPage) return null;
        int at = _pageIndex * PerPage + slot;
        return at < _rows.Count ? _rows[at] : null;
    }

    public void PressGood(int slot)
    {
        if (RowAt(slot) is not { } listing) return;
        // Pressing the good whose tip is open closes it. The tip also holds a price line above the
        // description, hence Contains and not equality.
        if (_tip.ActiveSelf && _tipText.Text.Contains(Tooltip.Text(listing.Item), StringComparison.Ordinal))
        {
            _tip.SetActive(false);
            return;
        }
        // Odd slots form the right column, so their tip opens to the left.
        Tip(listing.Item, "<color=#ffff00>Price: " + PriceText(listing) + "</color>", _slots[slot].Cell, slot % 2 == 1);
    }

    /// <summary>
    /// An unpriced item opens the price dialog along with its tip, a priced one shows only the tip,
    /// and a locked one is refused with neither. Empty cells lie past the end of _bagItems and are
    /// ignored.
    /// </summary>
    public void PressBag(int index)
    {
        if (_browsing || index < 0 || index >= _bagItems.Count) return;
        var item = _bagItems[index];
        if (!_mine.ContainsKey(item.Uid))
        {
            if (item.Locked)
            {
                _say("This equipment is locked. It can't be sold in the booth.");
                return;
            }
            OpenPrice(item);
        }
        Tip(item, null, _bagCells[index].Cell, true);
    }

    /// <summary>
    /// Keeps only the uid for SubmitPrice to use later, and empties both fields so that a price
    /// typed for another item can't carry over.
    /// </summary>
    void OpenPrice(Item item)
    {
        _pricing = item.Uid;
        _question.Text = "Set a price for " + TypeName(item.Type, "this item");
        _silverField.Text = "";
        _kvField.Text = "";
        _price.Root.AnchoredPosition = Root.AnchoredPosition + new Vector2(0, -113);
        _price.Show();
    }

    /// <summary>
    /// Blank, zero, negative and over-large text all come back as null, so SubmitPrice treats them
    /// as not filled in. The largest price is 4294967295.
    /// </summary>
    static uint? PriceIn(InputField field) =>
        uint.TryParse(field.Text, NumberStyles.Integer, CultureInfo.CurrentCulture, out uint v) && v != 0 ? v : null;

    void SubmitPrice()
    {
        uint? silver = PriceIn(_silverField), kv = PriceIn(_kvField);
        if (silver == null && kv == null)
        {
            _say("Enter the amount.");
            return;
        }
        if (silver != null && kv != null)
        {
            _say("Only silver and KVs can be set as the price! Fill in one of them.");
            return;
        }
        _price.Hide();
        _tip.SetActive(false);
        // The item may have left the inventory while the dialog was open, so the name has a
        // fallback.
        string name = _inventory.Items.TryGetValue(_pricing, out var item) ? TypeName(item.Type, "That item") : "That item";
        Wait(_pricing, name + " can't be sold in a booth.");
        if (silver is { } s) _send(_pricing, s, ItemAction.BoothAdd);
        else _send(_pricing, kv!.Value, ItemAction.BoothAddKV);
    }

    /// <summary>
    /// Ignored while another request awaits its reply. The good stays on the shelf until the
    /// BoothDelete reply arrives.
    /// </summary>
    public void PressRemove(int slot)
    {
        if (_browsing || RowAt(slot) is not { } listing || _waitingFor != 0) return;
        Wait(listing.Item.Uid, "The server didn't take it off. Try again.");
        _send(listing.Item.Uid, 0, ItemAction.BoothDelete);
    }

    public void PressBuy(int slot)
    {
        if (!_browsing || RowAt(slot) is not { } listing || _waitingFor != 0) return;
        // With no hero data this check is skipped and the request can still go out. Holding
        // exactly the price is enough.
        if (_hero() is { } hero && (listing.Kv ? hero.TarvicPoints : hero.Money) < listing.Price)
        {
            _say("You need " + PriceText(listing) + ".");
            return;
        }
        if (_inventory.Bag().Count >= Inventory.BagSize)
        {
            _say("Your bag is full.");
            return;
        }
        // The confirmation works on this captured uid, so a page turn or a changed list can't
        // redirect the purchase. Waiting starts only once the player agrees.
        uint uid = listing.Item.Uid;
        _ask("Buy " + TypeName(listing.Item.Type, "this item") + " for " + PriceText(listing) + "?", () =>
        {
            Wait(uid, "That sale didn't go through; it may already be sold.");
            _send(uid, 0, ItemAction.BoothBuy);
        });
    }

    /// <summary>
    /// Called before _send, so that even a reply handled inside that call finds the wait to clear.
    /// With AnswerWait at 3, a request made at 10.0 s is reported as refused by the first Tick
    /// after 13.0 s.
    /// </summary>
    void Wait(uint uid, string refused)
    {
        _waitingFor = uid;
        _waitingWhat = refused;
        _waitUntil = Now() + AnswerWait;
    }
}
