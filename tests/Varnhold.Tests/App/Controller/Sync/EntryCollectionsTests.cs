using Varnhold.App.Controller.Sync;

namespace Varnhold.Tests.App.Controller.Sync;

/// <summary>The collections after the world entry: one as the first map shows, one as the hero leaves the second map, then never again.</summary>
public sealed class EntryCollectionsTests
{
    // Each frame as "map:ready" (r) or "map:covered" (c); the answer lists the frames that collected, C compacting, S not.
    [Theory]
    [InlineData("0c 7c 7r 7r", "2C")]
    [InlineData("7r 7r 9r 9r 7r 7r 9r 7r", "0C 4S")]
    [InlineData("7r 9c 9c 9r 7c 7r 9r", "0C 4S")]
    // A change away before the second map shows does not count as leaving it.
    [InlineData("7r 9c 7c 7r 9c 9r 9r 7r", "0C 7S")]
    // The first map drawn again is not a second map.
    [InlineData("7c 7r 7c 7r 7r", "1C")]
    public void CollectsAsTheFirstMapShowsAndAsTheHeroLeavesTheSecond(string frames, string expected)
    {
        var done = new List<string>();
        int frame = 0;
        var collections = new EntryCollections(compacting => done.Add(frame + (compacting ? "C" : "S")));
        foreach (var f in frames.Split(' '))
        {
            collections.Tick(uint.Parse(f[..^1]), f[^1] == 'r');
            frame++;
        }
        Assert.Equal(expected, string.Join(' ', done));
    }
}
