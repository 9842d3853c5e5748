/*
 * Shows the hero record last passed to Show and lets the player spread unspent points over four
 * attributes. The plus buttons only raise counters in _queued; Confirm hands a copy of them to the
 * assign callback and empties the queue, and Reset empties it without sending. Each of these steps
 * ends in Redraw, which rebuilds the texts and button visibility from _hero and _queued, so no
 * display state has to be kept in step elsewhere. Until the first Show there is no hero, and
 * Redraw leaves the built texts as they are.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The hero's status: name, class, level and rebirths, a scrolling text of vitals and wealth, and
/// the four attributes with a "+" each. Points are queued here and sent together by CONFIRM; the
/// hero's values change only when the server's update comes back. Main thread only.
/// </summary>
public sealed class StatusScreen : GameWindow
{
    /// <summary>
    /// This order is shared by _queued, the array given to the assign callback and the values array
    /// in Redraw; changing it in one place alone would put points on the wrong attribute.
    /// </summary>
    public static readonly IReadOnlyList<string> AttributeNames = ["Strength", "Agility", "Vitality", "Spirit"];

    /// <summary>
    /// Points not yet sent, one byte per attribute, which limits each to 255 in one confirmation.
    /// </summary>
    readonly byte[] _queued = new byte[4];
    readonly Action<byte[]> _assign;
    readonly Label _title, _left, _points;
    readonly Label[] _values = new Label[4];
    readonly Button[] _plus = new Button[4];
    readonly Button _confirm, _reset;
    HeroInfo? _hero;

    /// <summary>The wall clock the blessing is compared with.</summary>
    internal Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Experience to pass a level; the level table's unless a test gives its own.</summary>
    internal Func<int, ulong> ExpToNext = LevelTable.ExpToNext;

    public StatusScreen(UiNode hud, Action<byte[]> assign)
        : base(UiKit.Box("Status", hud, 1300, 820, UiKit.Panel))
    {
        _assign = assign;
        Root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(Root, "Status", "Character vitals, wealth and attribute allocation");
        WindowKit.Close(Root, RequestClose);

        var pools = UiKit.Rect("Pools", Root, Vector2.Zero, new Vector2(0, 1), new Vector2(30, 30), new Vector2(620, -124));
        UiKit.Surface(pools);
        UiKit.Caption(pools, "VITALS & WEALTH", 24, 16, 520);
        _left = UiKit.ScrollBody(pools, 64);

        var area = UiKit.Rect("Attributes", Root, Vector2.Zero, Vector2.One, new Vector2(650, 30), new Vector2(-30, -124));
        UiKit.Surface(area);
        UiKit.Caption(area, "ATTRIBUTES", 24, 16, 520);
        for (int k = 0; k < 4; k++)
        {
            // A copy for the click handler; the loop variable itself would be 4 by the time a
            // button is tapped.
            int attribute = k;
            // Rows are 80 high and start 100 apart, at -72, -172, -272 and -372 from the top of
            // the area.
            float y = -72 - 100 * k;
            UiKit.Label(WindowKit.TopLeftRect("Name", area, new Vector2(30, y - 80), new Vector2(260, y)), AttributeNames[k], 32, TextAnchor.MiddleLeft, UiKit.Muted);
            _values[k] = UiKit.Label(WindowKit.TopLeftRect("Value", area, new Vector2(260, y - 80), new Vector2(460, y)), "", 34);
            _plus[k] = UiKit.RoundButton(area, Vector2.One, new Vector2(-70, y - 40), 76, "+", () => Queue(attribute), 40, WindowKit.BuyGreen);
        }
        _points = UiKit.Label(UiKit.Rect("Points", area, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 100), new Vector2(-30, 170)), "", 30,
            TextAnchor.MiddleLeft, UiKit.Accent);
        _reset = WindowKit.ButtonAt("Reset", area, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(30, 20), new Vector2(-10, 90), "RESET", () =>
        {
            Array.Clear(_queued);
            Redraw();
        }, 30);
        _confirm = WindowKit.ButtonAt("Confirm", area, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(10, 20), new Vector2(-30, 90), "CONFIRM", Confirm, 30,
            WindowKit.BuyGreen);
        HideBuilt();
    }

    /// <summary>Points queued on all four attributes.</summary>
    public int Queued => _queued[0] + _queued[1] + _queued[2] + _queued[3];

    // An opening starts with nothing queued; showing it again keeps the queue and redraws.
    protected override void OnShown(bool wasShown)
    {
        if (!wasShown) Array.Clear(_queued);
        Redraw();
    }

    /// <summary>A new hero record; drawn now when shown, else at the next showing.</summary>
    public void Show(HeroInfo hero)
    {
        _hero = hero;
        if (Visible) Redraw();
    }

    /// <summary>
    /// Ignored without a hero, when the queue already uses up the unspent points, or when this
    /// counter stands at 255, where one more would wrap the byte to 0.
    /// </summary>
    void Queue(int k)
    {
        if (_hero == null || Queued >= _hero.ExtraStats || _queued[k] == 255) return;
        _queued[k]++;
        ServicesLink.Of(Root)?.Sound?.Play("addpoint", 1);
        Redraw();
    }

    void Confirm()
    {
        if (Queued == 0) return;
        // The callback gets a fresh array because the queue is cleared in place right after;
        // sharing it would turn the points to zeros for a receiver that keeps the array.
        _assign([.. _queued]);
        Array.Clear(_queued);
        Redraw();
    }

    public void Redraw()
    {
        var h = _hero;
        if (h == null) return;
        // The name is flattened to one line and escaped so that its characters can't act as markup
        // or break the title.
        _title.Text = RichText.Escape(RichText.OneLine(h.Name)) + "   " + HudScreen.ClassName(h.Class) + "   Level " + D(h.Level) + (h.Reborn != 0 ? "   Reborn " + D(h.Reborn) : "");
        // A need of 0 means there is no further level: it shows "max" and avoids dividing by zero.
        // Otherwise 250 of 1000 shows "25.00%".
        ulong need = ExpToNext(h.Level);
        string exp = need == 0 ? "max" : (h.Experience * 100.0 / need).ToString("0.00", CultureInfo.InvariantCulture) + "%";
        var now = Clock();
        bool blessed = now < h.BlessedUntil;
        // Negative stamina is shown as "-", and the displayed maximum is 150 instead of 100 while
        // the blessing lasts.
        string stamina = h.Stamina < 0 ? "-" : D(h.Stamina) + "/" + (blessed ? "150" : "100");
        // An empty name and the literal "None" both count as unmarried.
        string spouse = string.IsNullOrEmpty(h.Spouse) || h.Spouse == "None" ? "-" : RichText.Escape(RichText.OneLine(h.Spouse));
        // The maximum shown for HP and MP is never below the current value: life 120 with a
        // recorded maximum of 100 reads "120 / 120".
        _left.Text = "<color=#f2c568>Battle Power  " + D(h.TotalBattlePower)
            + "</color>\n<size=22>Personal " + D(h.PersonalBattlePower) + " / Mentor " + D(h.SharedBattlePower) + " / Bonus " + D(h.BonusBattlePower)
            + "</size>\nPK points   <color=#ff9d81>" + D(h.PkPoints)
            + "</color>\n\nHP          " + D(h.Life) + " / " + D(Math.Max(h.MaxLife, h.Life))
            + "\nMP          " + D(h.Mana) + " / " + D(Math.Max(h.MaxMana, h.Mana))
            + "\nStamina     " + stamina
            + "\nXP          " + D(h.Xp) + " / 100\nExperience  " + exp
            + "\n\nSilver      " + N0(h.Money)
            + "\nKVs         " + N0(h.TarvicPoints)
            + "\nSpouse      " + spouse
            + "\nBlessed     " + (blessed ? "until " + h.BlessedUntil.ToString("dd MMM HH:mm", CultureInfo.CurrentCulture) : "no");
        // Queued points are taken off here only for display: with 10 to spend and 3 queued it
        // shows 7, while the hero record keeps 10.
        int unspent = h.ExtraStats - Queued;
        ushort[] values = [h.Strength, h.Agility, h.Vitality, h.Spirit];
        for (int k = 0; k < 4; k++)
        {
            // The attribute keeps its recorded value and the queued points stand beside it, such
            // as "55  +3", rather than being added in.
            _values[k].Text = D(values[k]) + (_queued[k] > 0 ? "  <color=#7fdc7f>+" + D(_queued[k]) + "</color>" : "");
            // All four plus buttons disappear together once nothing is left to queue.
            WindowKit.Show(_plus[k], unspent > 0);
        }
        _points.Text = "Unspent points: " + D(unspent);
        // Confirm and Reset show only while something is queued, so both vanish again after either
        // is used.
        WindowKit.Show(_confirm, Queued > 0);
        WindowKit.Show(_reset, Queued > 0);
    }
}
