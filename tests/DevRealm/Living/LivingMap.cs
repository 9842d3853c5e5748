using Varnhold.Packs;

namespace DevRealm.Living;

/// <summary>One map of the living world: its cells from the sample map plan, its portal and where the portal leads.</summary>
public sealed class LivingMap(SampleMaps.MapPlan plan, (int X, int Y) revival, uint portalTo, (int X, int Y) arrival)
{
    public uint Id => plan.Id;
    public int Width => plan.Width;
    public int Height => plan.Height;
    public (int X, int Y) Portal => plan.Portal;

    /// <summary>Where the dead come back and where heroes start.</summary>
    public (int X, int Y) Revival { get; } = revival;

    public uint PortalTo { get; } = portalTo;

    /// <summary>The cell on the other map the portal puts a hero on.</summary>
    public (int X, int Y) Arrival { get; } = arrival;

    public bool Blocked(int x, int y) => SampleMaps.Blocked(plan, x, y);

    public static IReadOnlyDictionary<uint, LivingMap> Samples() => new Dictionary<uint, LivingMap>
    {
        [SampleMaps.ZivaRovuId] = new(SampleMaps.ZivaRovu, (20, 20), SampleMaps.CastleCityId, (6, 12)),
        [SampleMaps.CastleCityId] = new(SampleMaps.CastleCity, (6, 12), SampleMaps.ZivaRovuId, (32, 20)),
    };
}
