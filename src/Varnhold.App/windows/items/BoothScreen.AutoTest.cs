/*
 * Turns a split test command into the presses a player would make: it first writes the booth's
 * state to the trace, then dispatches on the verb in parts[1]. The handlers keep their own checks,
 * so "buy" during the hero's own sale is dropped just as a tap would be.
 */
using System.Globalization;
using Varnhold.Core;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Items;

// The developer test mode's booth steps: what a press of each booth control would do.
public sealed partial class BoothScreen
{
    /// <summary>A test command: its own name, a verb and the verb's arguments.</summary>
    public void AutoTest(string[] parts)
    {
        _trace.Write($"booth {string.Join(":", parts)} selling={Selling} browsing={_browsing} onsale={_mine.Count} goods={_goods.Count} price={_price.IsShown} hawk={_hawkPanel.IsShown} slotGrades={string.Join(",", _slots.Select(s => s.Grade.Text.Length == 0 ? "-" : s.Grade.Text))} bagGrades={string.Concat(_bagCells.Select(c => c.Grade.Text.Length == 0 ? "." : c.Grade.Text))}");
        string verb = parts.Length > 1 ? parts[1] : "";
        // Null for a missing or non-integer argument, which makes the guarded cases below fail to
        // match, so the command ends without a press.
        int? Number(int i) => parts.Length > i && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
        switch (verb)
        {
            case "list":
                if (Number(2) is not { } type || Number(3) is not { } price) return;
                // Picks the first unpriced item of that type from the bag as last drawn for the
                // own booth.
                int index = _bagItems.FindIndex(i => i.Type == (uint)type && !_mine.ContainsKey(i.Uid));
                if (index < 0)
                {
                    _trace.Write($"booth: no {type} in the bag");
                    return;
                }
                // The press has to come first: opening the price dialog empties both fields and
                // would wipe a price written earlier.
                PressBag(index);
                (parts.Length > 4 && parts[4] == "kv" ? _kvField : _silverField).Text = price.ToString(CultureInfo.InvariantCulture);
                SubmitPrice();
                return;
            case "good" when Number(2) is { } slot: PressGood(slot); return;
            case "bag" when Number(2) is { } cell: PressBag(cell); return;
            case "buy" when Number(2) is { } slot: PressBuy(slot); return;
            case "remove" when Number(2) is { } slot: PressRemove(slot); return;
            case "cancel":
                _price.Hide();
                _tip.SetActive(false);
                return;
            // The words are joined again with spaces, so the arguments "hello", "all" are hawked
            // as "hello all".
            case "hawk" when parts.Length > 2:
                OpenHawk();
                _hawkField.Text = string.Join(" ", parts[2..]);
                SendHawk();
                return;
            case "hawkopen": OpenHawk(); return;
            case "help": ToggleHelp(); return;
            case "hide": Hide(); return;
            case "close": PressClose(); return;
        }
    }
}
