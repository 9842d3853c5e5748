/*
 * Checks the mapping from legendary types to the ordinary type whose look they borrow, and the
 * generated list of pieces. An ordinary type maps to itself and has no name.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

public class LegendaryItemsTests
{
    [Theory]
    [InlineData(150509u, 150009u, "LegendaryRing")]
    [InlineData(152999u, 152238u, "LegendaryBracelet")]
    [InlineData(181989u, 181985u, "LegendaryDress")]
    [InlineData(2100999u, 2100025u, "LegendaryBag")]
    [InlineData(120999u, 120249u, "LegendNecklace")]
    [InlineData(150009u, 150009u, null)]
    public void LookAndNameOfAType(uint type, uint look, string? name)
    {
        Assert.Equal(look, LegendaryItems.Look(type));
        Assert.Equal(name, LegendaryItems.Name(type));
    }

    [Fact]
    public void PiecesKeepFamilyOrderAndClassRules()
    {
        // The list runs by family, not by id: it starts at 132002 although smaller ids such as
        // 120999 are legendary too. Adding a piece changes the count of 149.
        var pieces = LegendaryItems.Pieces.ToList();
        Assert.Equal(149, pieces.Count);
        Assert.Equal(132002u, pieces[0].Id);
        Assert.Equal(2100999u, pieces[^1].Id);
        Assert.All(pieces.Where(p => p.Name is "LegendaryArmor" or "LegendaryShield" or "LegendaryRobe"), p => Assert.False(p.AnyClass));
        Assert.True(pieces.Single(p => p.Id == 181989).AnyClass);
    }
}
