using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The menu of a tapped player the hero may not attack: each choice hands a social verb and the
/// player's id (taken when the menu opened) to the owner. The guild row offers an invitation or a
/// join request, as the owner allows. Main thread only.
/// </summary>
public sealed class PlayerMenu : GameWindow
{
    /// <summary>The rows: label and verb; the last two share the seventh row.</summary>
    public static readonly IReadOnlyList<(string Label, string Verb)> Choices =
    [
        ("View equipment", "observe"), ("Whisper", "whisper"), ("Trade", "trade"), ("Invite to my team", "invite"),
        ("Ask to join their team", "join"), ("Make friends", "friend"), ("Invite to my guild", "guildinvite"), ("Ask to join their guild", "guildjoin"),
    ];

    readonly Label _title;
    readonly Action<string, uint> _act;
    readonly Button _guildInvite, _guildJoin;
    uint _target;

    public PlayerMenu(UiNode hud, Action<string, uint> act)
        : base(UiKit.Box("PlayerMenu", hud, 600, 720, UiKit.Panel))
    {
        _act = act;
        var top = new Vector2(0, 1);
        var across = Vector2.One;
        _title = UiKit.Label(UiKit.Rect("Title", Root, top, across, new Vector2(24, -70), new Vector2(-80, -10)), "", 30, TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.RoundButton(Root, Vector2.One, new Vector2(-40, -40), 56, "X", RequestClose, 24, WindowKit.CloseColour);
        var buttons = new Button[Choices.Count];
        for (int i = 0; i < Choices.Count; i++)
        {
            int row = Math.Min(i, 6);
            var (label, verb) = Choices[i];
            var area = UiKit.Rect(verb, Root, top, across, new Vector2(24, -(158 + 78 * row)), new Vector2(-24, -(90 + 78 * row)));
            buttons[i] = UiKit.Button(area, label, () => Choose(verb), 24);
        }
        _guildInvite = buttons[6];
        _guildJoin = buttons[7];
        HideBuilt();
    }

    /// <summary>The player the menu was opened for.</summary>
    public uint Target => _target;

    public string Title => _title.Text;

    /// <summary>The menu for a player; at most one of the two guild rows is meant to be allowed.</summary>
    public void Open(Entity player, bool canInvite, bool canJoin)
    {
        _target = player.Id;
        WindowKit.Show(_guildInvite, canInvite);
        WindowKit.Show(_guildJoin, canJoin);
        _title.Text = RichText.Escape(RichText.OneLine(player.Name));
        Show();
    }

    /// <summary>Presses the row of a verb as a tap would; nothing for a row that is hidden.</summary>
    internal void Press(string verb)
    {
        if (Root.Find(verb) is { ActiveSelf: true } row && row.GetComponentInChildren<Button>() is { } button) button.Click();
    }

    void Choose(string verb)
    {
        Hide();
        _act(verb, _target);
    }
}
