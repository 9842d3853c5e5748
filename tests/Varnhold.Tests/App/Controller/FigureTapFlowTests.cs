using System.Numerics;
using DevRealm.Living;
using DevRealm.Wire;
using Varnhold.App.World;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// The whole app headless against the living world, drawing its figures from the sample model
/// pack: a click on a monster's body, where the ground cell under the pointer lies behind the
/// monster, attacks the monster.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class FigureTapFlowTests
{
    private const uint Bird = 400001;

    [Fact]
    public async Task AClickOnAMonstersBodyAttacksIt()
    {
        await using var h = await AppHarness.InLivingWorld(world =>
        {
            WorldFlowTests.ClearTheField(world);
            world.PlaceMob(Bird, 24, 18);
        }, models: CharacterFixtures.Sample());
        var view = h.App.WorldView;
        var w = h.App.Controller.World;
        UiRect area = default;
        // The bird wanders near where it was placed: on a loaded machine the client may first see it a cell or two on.
        h.PlayUntil(() => w.Entities.ContainsKey(Bird) && view.FigureArea(Bird, out area), "the bird's figure");
        var (x, y) = (w.Entities[Bird].X, w.Entities[Bird].Y);
        Assert.True(view.CharacterOf(Bird) is SceneCharacter, "the bird is drawn from the model pack");

        // High on its body: the ground there lies two cells or more behind the bird, where the old rule walked.
        var body = new Vector2(area.Center.X, area.YMax - area.Height * 0.15f);
        var cell = WorldView.TappedCell(view.HeroShown, body);
        Assert.True(Math.Max(Math.Abs(cell.X - x), Math.Abs(cell.Y - y)) >= 2, "the cell under the click " + cell + ", area " + area);
        h.Click(h.Find("Entities").LocalToScreenPoint(body));
        Assert.Equal(Bird, h.App.Controller.AttackTarget);

        h.PlayUntil(() => WorldFlowTests.Sent(h).OfType<ClientMessages.Interact>().Any(), "the first blow");
        var blow = WorldFlowTests.Sent(h).OfType<ClientMessages.Interact>().First();
        Assert.Equal((1000001u, Bird, InteractAction.Attack), (blow.Attacker, blow.Target, (InteractAction)blow.Type));
        h.PlayUntil(() => h.World!.Mobs().Single(m => m.Id == Bird).Life < 33, "the bird hurt at the realm");
    }
}
