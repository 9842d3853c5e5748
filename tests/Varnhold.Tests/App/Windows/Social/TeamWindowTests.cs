/*
 * Drives the team window and the team plates on a ChatRig without a server. Each test shapes the
 * Social model, calls Tick so the view reads it, then checks picture keys, portraits or plates.
 * Outgoing requests go to callbacks that append to lists, so comparing a whole list also proves
 * that earlier presses sent nothing. Tests that set a plain flag such as Leader raise Version
 * before Tick; after SetMember or RemoveMember they go straight to Tick.
 */
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class TeamWindowTests : IDisposable
{
    const uint Hero = 1000001;

    readonly ChatRig _rig = new();
    readonly Varnhold.Game.Social _social = new();
    readonly TeamWindow _window;
    readonly List<(byte Code, uint Id)> _team = [];
    readonly List<bool> _auto = [];
    readonly List<string> _said = [];

    public TeamWindowTests()
    {
        // The rig gives each named picture its own shade, so a test can tell which face a portrait
        // loaded by comparing shades.
        _rig.Art("face/3", "face/4", "team/groupbtncreate");
        _window = new TeamWindow(_rig.Root, _social, () => Hero, (code, id) => _team.Add((code, id)), on => _auto.Add(on), _said.Add);
        _window.Visible = true;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The face sits above the last four digits of Mesh: face 3 gives 30001, and the portrait is
    /// then expected to show face/3.
    /// </summary>
    void Member(uint id, uint face = 0) => _social.SetMember(new TeamMember { Id = id, Name = "M" + id, Mesh = face * 10000 + 1 });

    /// <summary>
    /// Adds the hero first, so the hero takes slot 0 and members 1 to others take the slots
    /// matching their ids. Later tests rely on this when they select a slot and expect the same
    /// number as the id.
    /// </summary>
    void Captain(int others)
    {
        Member(Hero, 3);
        for (uint i = 1; i <= others; i++) Member(i, 4);
        _social.Leader = true;
        _social.Version++;
        _window.Tick();
    }

    void AsMember()
    {
        Member(7);
        Member(Hero);
        _window.Tick();
    }

    [Fact]
    public void OutsideATeamTheWindowOffersCreateAndJoin()
    {
        Assert.Equal(("groupbtncreate", "groupbtnjoin", "", "groupbtnkickoutfalse"), (_window.KeyOf("1"), _window.KeyOf("2"), _window.KeyOf("3"), _window.KeyOf("4")));
        Assert.Equal(("box", "autojoin"), (_window.KeyOf("box"), _window.KeyOf("words")));
        // Joining needs a target, so this press just enters pick mode and prompts. The final list
        // holds Create alone, which shows that nothing was sent here.
        _window.Press(2);
        Assert.Equal(TeamWindow.PickJoin, _window.Picking);
        Assert.Equal(["Tap a team captain to ask to join."], _said);
        _window.Press(1);
        Assert.Equal([(TeamPacket.Create, Hero)], _team);
    }

    [Fact]
    public void ACaptainInvitesKicksThePickedMemberAndNeverThemself()
    {
        Captain(4);
        Assert.Equal(("groupbtninvite", "groupbtnunlay", "groupbtnsetup", "groupbtnkickout"), (_window.KeyOf("1"), _window.KeyOf("2"), _window.KeyOf("3"), _window.KeyOf("4")));
        Assert.Equal(("box", "autoinvite"), (_window.KeyOf("box"), _window.KeyOf("words")));
        // Five portraits, the hero's included, each from its look's face.
        Assert.Equal(ChatRig.Shade("face/3"), ChatRig.ShadeOf(_window.Face(0).Texture));
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(ChatRig.Shade("face/4"), ChatRig.ShadeOf(_window.Face(i).Texture)));

        _window.Press(1);
        Assert.Equal(TeamWindow.PickInvite, _window.Picking);
        // With nobody picked, kick prompts instead of sending. Slot 0 is the hero, who can't be
        // picked, so the second press gives the same prompt again.
        _window.Press(4);
        _window.AutoTestSelect(0);
        _window.Press(4);
        Assert.Equal(["Tap a player to invite to your team.", "Pick a member's portrait to kick first.", "Pick a member's portrait to kick first."], _said);
        _window.AutoTestSelect(3);
        Assert.Equal(new UiColor(1, 0.85f, 0.3f, 0.9f), _window.PickMark(3));
        _window.Press(4);
        Assert.Equal([(TeamPacket.Kick, 3u)], _team);
        // Zero means no pick. The kick clears it at once, without waiting for the member to leave
        // the model.
        Assert.Equal(0u, _window.Selected);
        _window.Press(2);
        Assert.Equal((TeamPacket.Dismiss, Hero), _team[^1]);
    }

    [Fact]
    public void APickedMemberWhoLeavesLosesTheMarkAndAnEmptySlotClearsThePick()
    {
        Captain(2);
        _window.AutoTestSelect(2);
        Assert.Equal(2u, _window.Selected);
        // The pick is held by member id, so the next Tick has to drop it once that id is gone, or
        // a later kick would name someone outside the team.
        _social.RemoveMember(2);
        _window.Tick();
        Assert.Equal(0u, _window.Selected);
        Assert.Equal(0, _window.PickMark(2).A);
        _window.AutoTestSelect(1);
        // Three members fill slots 0 to 2, so slot 4 is empty and choosing it removes the pick of
        // member 1.
        _window.AutoTestSelect(4);
        Assert.Equal(0u, _window.Selected);
    }

    [Fact]
    public void AMemberLeavesAndSwitchesAutoJoinLocally()
    {
        Captain(1);
        // Opens the options as captain, so that losing the lead below has an open panel to close.
        _window.Press(3);
        Assert.True(_window.OptionsShown);
        _social.Leader = false;
        _social.Version++;
        _window.Tick();
        Assert.False(_window.OptionsShown);
        Assert.Equal(("", "groupbtnout", ""), (_window.KeyOf("1"), _window.KeyOf("2"), _window.KeyOf("3")));
        // None of these controls belongs to an ordinary member, so each must leave both the
        // message list and the panel untouched.
        _window.Press(1);
        _window.Press(3);
        _window.Press(4);
        _window.Option(1);
        Assert.Empty(_team);
        Assert.False(_window.OptionsShown);
        // For a member the switch is local: the window flips AutoJoin and raises Version by one
        // itself, and the auto callback stays unused.
        int version = _social.Version;
        _window.AutoTestAuto();
        Assert.True(_social.AutoJoin);
        Assert.Equal(version + 1, _social.Version);
        Assert.Equal("tick", _window.KeyOf("box"));
        _window.Press(2);
        Assert.Equal([(TeamPacket.Leave, Hero)], _team);
        Assert.Empty(_auto);
    }

    [Fact]
    public void ACaptainsAutoInviteWaitsForTheServer()
    {
        Captain(1);
        // The window asks for the opposite of AutoInvite but leaves the model alone, so the box
        // stays unticked until the model changes. The second press, with AutoInvite now true,
        // therefore asks for false.
        _window.AutoTestAuto();
        Assert.Equal([true], _auto);
        Assert.Equal("box", _window.KeyOf("box"));
        _social.AutoInvite = true;
        _social.Version++;
        _window.Tick();
        Assert.Equal("tick", _window.KeyOf("box"));
        _window.AutoTestAuto();
        Assert.Equal([true, false], _auto);
    }

    /// <summary>
    /// Each row gives a switch, its state in the model and the code expected from a press. Switch 0
    /// holds a ban, so off sends Forbid and on sends Allow; the two sharing switches work the other
    /// way round.
    /// </summary>
    [Theory]
    [InlineData(0, false, TeamPacket.ForbidNewMembers)]
    [InlineData(0, true, TeamPacket.AllowNewMembers)]
    [InlineData(1, true, TeamPacket.ForbidMoney)]
    [InlineData(1, false, TeamPacket.AllowMoney)]
    [InlineData(2, false, TeamPacket.AllowItems)]
    [InlineData(2, true, TeamPacket.ForbidItems)]
    public void ACaptainsSwitchSendsTheOppositeOfTheModel(int which, bool on, byte code)
    {
        Captain(1);
        if (which == 0) _social.JoinForbidden = on;
        else if (which == 1) _social.MoneyShared = on;
        else _social.ItemsShared = on;
        _social.Version++;
        _window.Tick();
        string key = which switch { 0 => "forbid", 1 => "money", _ => "item" };
        string stem = which switch { 0 => "groupchkstop", 1 => "groupchkmoney", _ => "groupchkitem" };
        // The picture name ends in 2 when the flag is on and in 1 when it is off, so row (1, true)
        // expects groupchkmoney2.
        Assert.Equal(stem + (on ? "2" : "1"), _window.KeyOf(key));
        _window.AutoTestOption(which);
        Assert.Equal([(code, Hero)], _team);
    }

    [Fact]
    public void ClosingClearsThePickAndHelpToggles()
    {
        // Outside a team button 2 starts the join pick, which gives hiding the window something to
        // clear. Help, on button 5, leaves that pick alone.
        _window.Press(2);
        _window.Press(5);
        Assert.True(_window.HelpShown);
        _window.Press(5);
        Assert.False(_window.HelpShown);
        _window.Visible = false;
        Assert.Equal(TeamWindow.PickNone, _window.Picking);
    }
}

/// <summary>
/// Checks the plates that show the hero's teammates. The HUD takes names and faces from the member
/// records, but also gets the world, because a member's life may come from an entity there.
/// </summary>
public sealed class TeamHudTests : IDisposable
{
    const uint Hero = 1000001;

    readonly ChatRig _rig = new();
    readonly Varnhold.Game.World _world = new();
    readonly TeamHud _hud;
    readonly List<uint> _tapped = [];

    public TeamHudTests()
    {
        _rig.Art("face/5");
        _hud = new TeamHud(_rig.Root, _world.Social, _world, () => Hero, _tapped.Add);
    }

    public void Dispose() => _rig.Dispose();

    void Member(uint id, string name, int life = 0, int max = 0) =>
        _world.Social.SetMember(new TeamMember { Id = id, Name = name, Mesh = 50001, Life = life, MaxLife = max });

    [Fact]
    public void TheFirstFourOtherMembersGetPlatesInTeamOrder()
    {
        // The hero is first in the team yet gets no plate, so plate 0 belongs to member 1. Member
        // 5 is the fifth teammate and finds no plate left.
        Member(Hero, "Aldric");
        for (uint i = 1; i <= 5; i++) Member(i, "M" + i);
        _hud.Tick();
        Assert.Equal([1u, 2u, 3u, 4u], Enumerable.Range(0, 4).Select(_hud.IdAt));
        Assert.Equal(["M1", "M2", "M3", "M4"], Enumerable.Range(0, 4).Select(_hud.NameAt));
        Assert.Equal(ChatRig.Shade("face/5"), ChatRig.ShadeOf(_hud.FaceAt(0).Texture));
        _world.Social.RemoveMember(2);
        _world.Social.RemoveMember(3);
        _world.Social.RemoveMember(4);
        _world.Social.RemoveMember(5);
        _hud.Tick();
        Assert.True(_hud.Shown(0));
        Assert.False(_hud.Shown(1));
        Assert.Equal(0u, _hud.IdAt(1));
    }

    /// <summary>
    /// A maximum of zero shows a full bar instead of dividing by zero. Otherwise the bar is life
    /// over maximum, capped at 1: 50 of 200 gives 0.25, and 900 of 100 gives 1. Where an entity is
    /// given its numbers win, so 90 of 100 gives 0.9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, null, 1f)]
    [InlineData(50, 200, null, null, 0.25f)]
    [InlineData(50, 200, 90, 100, 0.9f)]
    [InlineData(50, 200, 300, 100, 1f)]
    [InlineData(900, 100, null, null, 1f)]
    public void TheLifeBarFollowsTheEntityInSightElseTheMemberRecord(int life, int max, int? seenLife, int? seenMax, float fraction)
    {
        Member(8, "Mira", life, max);
        // Entities are keyed by the member's id, which is how the plate finds this one. Rows with
        // null add none and so test the member record.
        if (seenLife is { } l) _world.Entities[8] = new Entity { Id = 8, Kind = EntityKind.Player, Life = l, MaxLife = seenMax!.Value };
        _hud.Tick();
        Assert.Equal(fraction, _hud.LifeAt(0), 3);
    }

    [Fact]
    public void TappingAPlateTargetsItsMemberAndAnEmptyPlateDoesNothing()
    {
        Member(8, "<b>Mira</b>");
        _hud.Tick();
        // A zero-width space after each < keeps a player's name from being read as rich text
        // markup.
        Assert.Equal("<\u200Bb>Mira<\u200B/b>", _hud.NameAt(0));
        _hud.Plate(0).GetComponent<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        _hud.Plate(1).GetComponent<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        Assert.Equal([8u], _tapped);
    }
}
