namespace Varnhold.App.World.Effects;

/// <summary>
/// Warms the effects the hero is likely to need, one a frame, so that their first showing does not
/// stall: the gem effects once, and whenever the hero's skills change, each skill's effect set (and
/// the fatal strike's effects for that skill).
/// </summary>
internal sealed class EffectWarmer(Game.World world, WorldSources sources)
{
    public static readonly string[] GemEffects = ["phoenix", "goldendragon", "fastflash", "rainbow", "goldenkylin", "purpleray", "moon", "recovery"];

    public static readonly string[] FatalStrikeEffects = ["endureXPattack", "endureXPdeath", "KOTeleport", "gainTeleport", "endureXPwordlin"];

    private const ushort FatalStrikeSkill = 6011;

    private readonly Queue<string> _warm = new();
    private int _warmedSkills = -1;

    public void Tick()
    {
        if (sources.Effects is not { } source) return;
        if (_warmedSkills != world.SkillsVersion) QueueSkills(source);
        if (_warm.Count > 0) source.Warm(_warm.Dequeue());
    }

    private void QueueSkills(IEffectSource source)
    {
        if (_warmedSkills < 0)
            foreach (var name in GemEffects) _warm.Enqueue(name);
        _warmedSkills = world.SkillsVersion;
        foreach (var (id, level) in world.Skills)
        {
            if (id == FatalStrikeSkill)
                foreach (var name in FatalStrikeEffects) _warm.Enqueue(name);
            if (source.GetSkillEffects(id, level) is not { } fx) continue;
            if (fx.Intone != null) _warm.Enqueue(fx.Intone);
            if (fx.Sender != null) _warm.Enqueue(fx.Sender);
            if (fx.Target != null) _warm.Enqueue(fx.Target);
            if (fx.Flying != null) _warm.Enqueue(fx.Flying);
        }
    }
}
