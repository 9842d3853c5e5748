/*
 * Checks PlayerMenu, which opens on a player and reports the chosen row's verb with that player's
 * id; here the callback fills _acts. The two flags given to Open decide which guild row is shown.
 * Rows are found under the menu's root by their verb, for pressing and for reading their text.
 */
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Tests.App.Windows.Chat;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class PlayerMenuTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly PlayerMenu _menu;
    readonly List<(string, uint)> _acts = [];

    public PlayerMenuTests() => _menu = new PlayerMenu(_rig.Root, (verb, id) => _acts.Add((verb, id)));

    public void Dispose() => _rig.Dispose();

    static Entity Player(uint id, string name) => new() { Id = id, Name = name, Kind = EntityKind.Player };

    /// <summary>
    /// Relies on each choice's node being named after its verb. The texts come out in the order of
    /// Choices, with inactive rows left out.
    /// </summary>
    List<string> ShownRows() => [.. PlayerMenu.Choices.Where(c => _menu.Root.Find(c.Verb)!.ActiveSelf).Select(c => WindowStage.TextOf(_menu.Root.Find(c.Verb)!))];

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "Invite to my guild")]
    [InlineData(false, true, "Ask to join their guild")]
    public void TheGuildRowFollowsWhatTheOwnerAllows(bool canInvite, bool canJoin, string? guildRow)
    {
        _menu.Open(Player(7, "Mira"), canInvite, canJoin);
        string[] common = ["View equipment", "Whisper", "Trade", "Invite to my team", "Ask to join their team", "Make friends"];
        Assert.Equal(guildRow == null ? common : [.. common, guildRow], ShownRows());
        Assert.True(_menu.Visible);
        Assert.Equal("Mira", _menu.Title);
    }

    [Fact]
    public void AChoiceHidesTheMenuAndSendsTheVerbWithTheIdTakenAtOpening()
    {
        _menu.Open(Player(7, "Mira"), false, false);
        // Opening again without closing replaces Mira with Tom, so the trade below must carry id 9
        // and not 7.
        _menu.Open(Player(9, "Tom"), true, false);
        _menu.Press("trade");
        Assert.False(_menu.Visible);
        _menu.Open(Player(9, "Tom"), true, false);
        _menu.Press("guildinvite");
        // Sends nothing: the press before it has closed the menu, and joining was not allowed at
        // opening.
        _menu.Press("guildjoin");
        Assert.Equal([("trade", 9u), ("guildinvite", 9u)], _acts);
    }

    [Fact]
    public void CloseSendsNothingAndTheTitleIsEscaped()
    {
        _menu.Open(Player(3, "<b>Eve</b>"), false, false);
        Assert.Equal("<\u200Bb>Eve<\u200B/b>", _menu.Title);
        // The click goes through the real button, and the empty _acts shows that closing is not
        // reported as a choice.
        _menu.Root.FindInChildren("Face")!.GetComponent<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        Assert.False(_menu.Root.ActiveSelf);
        Assert.Empty(_acts);
    }
}
