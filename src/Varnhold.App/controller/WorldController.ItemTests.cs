/*
 * Runs one text command of the test mode against the item and character windows, the inventory and
 * the entities in sight. The first word picks the case, and its guard checks the word count and
 * parses the numbers. A command whose guard fails is not an error: it drops out of the switch and
 * is looked up whole among the side-menu entries. True means the command was recognised, even when
 * the item or NPC it names was not there; false means neither the switch nor the menu knew it.
 */
using System.Globalization;
using Varnhold.Core;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// The developer test mode's steps for the item and character windows.
public sealed partial class WorldController
{
    /// <summary>An item-window test command; false when it is none of them.</summary>
    private bool AutoTestItemWindows(string command, string[] words)
    {
        // Digits only: a sign, a space, an empty word or a number above 4294967295 fails, which
        // makes the calling guard fail too.
        static bool Number(string s, out uint n) => uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        uint a = 0, b = 0;
        switch (words[0])
        {
            case "observeclose" when words.Length == 1:
                _observe.Visible = false;
                return true;
            case "shopsell" when words.Length == 2 && Number(words[1], out a):
                _shop.AutoTestSell(a);
                return true;
            case "whpage" when words.Length == 2 && Number(words[1], out a):
                // Capped before the cast, since 3000000000 does not fit an int and would wrap to a
                // negative page.
                _warehouse.AutoTestPage((int)Math.Min(a, int.MaxValue));
                return true;
            case "skilltab" when words.Length == 2 && Number(words[1], out a):
                _skillsScreen.Visible = true;
                // Any number above 2 shows tab 2.
                _skillsScreen.ShowTab((int)Math.Min(a, 2));
                return true;
            case "unequip" when words.Length == 2 && Number(words[1], out a):
                // The number is a worn slot, not an item type; an empty slot sends nothing.
                if (World.Inventory.Worn((int)Math.Min(a, 255)) is { } worn)
                {
                    ItemSound(worn.Uid, ItemAction.Unequip);
                    SendItem(worn.Uid, a, ItemAction.Unequip, 0);
                }
                return true;
            case "drop" or "equip" when words.Length == 2 && Number(words[1], out a):
                // Here the number is an item type, and the first bag item of that type is taken;
                // its uid is what the message carries.
                if (World.Inventory.Bag().Find(i => i.Type == a) is { } item)
                {
                    bool drop = words[0] == "drop";
                    if (drop) _droppedAt = Now;
                    else ItemSound(item.Uid, ItemAction.Use);
                    SendItem(item.Uid, 0, drop ? ItemAction.Drop : ItemAction.Use, 0);
                }
                return true;
            case "gem" when words.Length == 3 && Number(words[1], out a) && Number(words[2], out b):
                _bag.AutoTestGem(a, b);
                return true;
            case "dropsilver" when words.Length == 2 && Number(words[1], out a):
                _bag.AutoTestDropSilver(a);
                return true;
            case "drag" when words.Length is 3 or 4 && Number(words[1], out a):
                // The last word is optional: missing or not a number, it counts as 0.
                _bag.AutoTestDrag(a, words[2], words.Length == 4 && Number(words[3], out b) ? b : 0);
                return true;
            case "feed" when words.Length == 3 && Number(words[1], out a) && Number(words[2], out b):
                // Capped so the byte cast cannot wrap: 300 becomes 255, not 44.
                _bag.AutoTestFeed(a, (byte)Math.Min(b, 255));
                return true;
            case "finish" when words.Length == 2 && Number(words[1], out a):
                if (World.Inventory.Worn((int)Math.Min(a, 255)) is { } talisman) SendItem(talisman.Uid, 0, ItemAction.TalismanFinishWithKv, 0);
                return true;
            case "bagtype" when words.Length == 2 && Number(words[1], out a):
                _bag.Visible = true;
                _bag.AutoTestPickType(a);
                return true;
            case "bag" when words.Length == 1:
                foreach (var carried in World.Inventory.Bag()) Log.Info("AUTOTEST bag " + carried.Type.ToString(Inv) + " uid " + carried.Uid.ToString(Inv));
                return true;
            case "workshop" when words.Length >= 2:
                _workshop.Visible = true;
                // The words after the first are joined again, so workshop, x, y reaches the window
                // as "x:y". The bare word fails the guard and goes to the menu lookup.
                _workshop.AutoTest(string.Join(":", words[1..]));
                return true;
            // The whole command must match, so extra words are refused; null names no carpet and
            // leaves the choice to OpenBooth.
            case "boothopen" when command == "boothopen":
                OpenBooth(null);
                return true;
            // With no guard, every command whose first word is booth ends here and never reaches
            // the menu lookup.
            case "booth":
                _booth.AutoTest(words);
                return true;
            case "npc" when words.Length >= 2 && Number(words[1], out a):
                if (World.Entities.TryGetValue(a, out var npc))
                {
                    Log.Info("AUTOTEST tap npc " + a.ToString(Inv) + " " + npc.Name);
                    OnEntityTapped(npc);
                }
                else Log.Info("AUTOTEST npc " + a.ToString(Inv) + " not in sight");
                // The number follows "buy" directly: "buy3" passes 3, while "buy" alone leaves an
                // empty word, which does not parse, and buys nothing.
                if (words.Length == 3 && words[2].StartsWith("buy", StringComparison.Ordinal) && Number(words[2][3..], out b))
                    _shop.AutoTestBuy((int)Math.Min(b, int.MaxValue));
                return true;
        }
        // Nothing else matched: the side-menu entry of that name.
        if (_menu.TryGetValue(command, out var open))
        {
            open();
            return true;
        }
        return false;
    }
}
