namespace Varnhold.App.World.Characters;

/// <summary>
/// The sounds of characters' legs and bruises, keyed by the body that makes them: steps alternate
/// between two sounds while they follow each other within 0.6 s; a bruise sounds at most every 0.45 s.
/// </summary>
internal sealed class CharacterSounds(Game.World world, WorldSources sources)
{
    public const float StepPause = 0.6f;

    private readonly Dictionary<uint, float> _bruisedAt = [];
    private readonly Dictionary<uint, (int Sound, float Time)> _legs = [];

    /// <summary>The body number that keys an entity's sounds; 0 for an unknown id.</summary>
    public int SoundBody(uint id)
    {
        if (id == world.HeroId) return CharacterModels.BodyOf(world.HeroLookface);
        if (!world.Entities.TryGetValue(id, out var e)) return 0;
        return e.Kind == Game.EntityKind.Player ? CharacterModels.BodyOf(e.Lookface) : e.Mesh;
    }

    public void Step(uint id, bool running, float now, float scale)
    {
        int previous = _legs.TryGetValue(id, out var leg) && now - leg.Time < StepPause ? leg.Sound : 0;
        int code = running ? previous == 120 ? 121 : 120 : previous is 110 or 120 ? 111 : 110;
        _legs[id] = (code, now);
        sources.ActionSound(SoundBody(id), code, scale);
    }

    public void Bruise(uint id, float now, float scale)
    {
        if (_bruisedAt.TryGetValue(id, out float at) && now - at < CharacterActions.HurtSeconds) return;
        _bruisedAt[id] = now;
        sources.ActionSound(SoundBody(id), 320, scale);
    }

    public void Forget(uint id)
    {
        _bruisedAt.Remove(id);
        _legs.Remove(id);
    }
}
