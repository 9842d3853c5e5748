/*
 * Checks that boss names match exactly: another case, a trailing space or null makes no boss.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

public class WorldBossCatalogTests
{
    [Theory]
    [InlineData("SnowBanshee", true)]
    [InlineData("GuildBeast", true)]
    [InlineData("snowbanshee", false)]
    [InlineData("SnowBanshee ", false)]
    [InlineData(null, false)]
    public void BossNamesMatchExactly(string? name, bool boss)
    {
        Assert.Equal(boss, WorldBossCatalog.IsBossName(name));
    }
}
