using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The HUD's menu buttons: a top row of four, a column of eight window buttons down the right
/// side, two ">" toggles that fold the row and the right side away, and "Fight", which swaps the
/// window column for the combat cluster its owner builds into <see cref="Combat"/>. The menu knows
/// no windows: each button runs the action registered under its name, or <c>notYet</c> with the name.
/// </summary>
public sealed class SideMenu
{
    static readonly Vector2 TopRight = new(1, 1);
    static readonly float[] TopRowX = [-756, -646, -539, -431];
    static readonly string[] TopRowNames = ["More", "Arena", "Credit", "Events"];
    static readonly string[] WindowNames = ["Outfit", "Status", "Shop", "Bag", "Guild", "Skills", "Rank", "Workshop"];
    static readonly float[] WindowY = [-392, -516, -634, -758];

    public static readonly UiColor FightTone = new(0.55f, 0.2f, 0.15f, 0.9f);

    /// <summary>The container of the combat cluster, filling the right side.</summary>
    public readonly UiNode Combat;

    readonly UiNode _menu;
    readonly UiNode _top;
    readonly UiNode _right;
    readonly Button _fight;

    /// <param name="notYet">Called with the name of a button whose window has no action yet.</param>
    /// <param name="open">Actions by button name, read once here; later changes do not reach the buttons.</param>
    public SideMenu(UiNode hud, Action<string> notYet, IReadOnlyDictionary<string, Action> open)
    {
        Action For(string name) => open.TryGetValue(name, out var action) ? action : () => notYet(name);

        _top = UiKit.Rect("TopRow", hud, Vector2.Zero, Vector2.One);
        for (int i = 0; i < TopRowNames.Length; i++)
            HudButton.Create(_top, TopRight, new Vector2(TopRowX[i], -86), new Vector2(100, 92), TopRowNames[i], For(TopRowNames[i]), TopRowNames[i]);
        HudButton.Create(hud, TopRight, new Vector2(-331, -62), new Vector2(48, 48), ">", () => _top.SetActive(!_top.ActiveSelf));

        _right = UiKit.Rect("RightSide", hud, Vector2.Zero, Vector2.One);
        HudButton.Create(hud, TopRight, new Vector2(-379, -290), new Vector2(56, 56), ">", () => _right.SetActive(!_right.ActiveSelf));
        _fight = HudButton.Create(hud, TopRight, new Vector2(-257, -290), new Vector2(104, 78), "Fight", () => CombatShown = !Combat!.ActiveSelf,
            tone: FightTone);

        _menu = UiKit.Rect("Menu", _right, Vector2.Zero, Vector2.One);
        for (int i = 0; i < WindowNames.Length; i++)
            HudButton.Create(_menu, TopRight, new Vector2(i % 2 == 0 ? -278 : -164, WindowY[i / 2]), new Vector2(104, 108), WindowNames[i],
                For(WindowNames[i]), WindowNames[i]);

        Combat = UiKit.Rect("Combat", _right, Vector2.Zero, Vector2.One);
        CombatShown = false;
    }

    /// <summary>The combat cluster shows in place of the window column; showing it unfolds a folded right side.</summary>
    public bool CombatShown
    {
        get => Combat.ActiveSelf;
        set
        {
            Combat.SetActive(value);
            if (_fight?.Node.GetComponent<HudButtonFace>() is { } face)
                face.Selected = value;
            _menu.SetActive(!value);
            if (value)
                _right.SetActive(true);
        }
    }

    /// <summary>Nothing to do each frame; kept for the controller's per-frame calls.</summary>
    public void Tick()
    {
    }
}
