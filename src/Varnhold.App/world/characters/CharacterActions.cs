using System.Globalization;
using Varnhold.App.World.Flight;
using Varnhold.Core;
using static Varnhold.App.World.Characters.MotionRules;

namespace Varnhold.App.World.Characters;

/// <summary>
/// What the controller stamps on characters and the motions it asks for: the swings of the hero and of
/// other entities, hurts, and emotes. Stamps are unscaled times compared with the clock; emotes end on
/// their own rules (a hero's when it moves or swings, anyone's when it moves, swings or jumps).
/// </summary>
internal sealed class CharacterActions(Game.World world, ViewClock clock, IModelLookup models, ILift lift, TraceSink trace)
{
    public const float HurtSeconds = 0.45f;

    private float _heroAttackUntil;
    private string? _heroAttackAction;
    private int _heroSwing, _heroSwingShown;
    private int _attackVariant;
    private readonly Dictionary<uint, float> _attackUntil = [];
    private readonly Dictionary<uint, string> _attackAction = [];
    private readonly Dictionary<uint, int> _swings = [];
    private readonly Dictionary<uint, int> _swingsShown = [];
    private readonly Dictionary<uint, float> _hurtAt = [];
    private readonly Dictionary<uint, float> _hurtShown = [];
    private readonly Dictionary<uint, string> _emotes = [];
    private readonly Dictionary<uint, float> _emoteStarted = [];
    private (int X, int Y) _heroEmoteAt;
    private float _heroEmoteTime;

    /// <summary>Length of a swing: the mount shout 1.55 s, any other named motion 1 s, the default attack 0.8 s.</summary>
    public static float SwingSeconds(string? action) => action == MountShout ? 1.55f : action != null ? 1 : 0.8f;

    /// <summary>Seconds since the hero's current swing started.</summary>
    public float HeroSwingAge => clock.Now - (_heroAttackUntil - (_heroAttackAction != null ? 1 : 0.8f));

    /// <summary>Starts a swing of the hero; a default swing takes the next attack variant.</summary>
    public void HeroAttack(string? action)
    {
        float length = SwingSeconds(action);
        _heroAttackAction = action;
        _heroAttackUntil = clock.Now + length;
        _heroSwing++;
        _attackVariant++;
        if (trace.Listening)
        {
            var hero = models.ModelOf(world.HeroId);
            trace.Write($"hero swing action={(action ?? "-")} has={(hero != null && action != null && hero.HasMotion(action) ? "True" : "False")} for {length}s, motion {(hero != null && action != null ? hero.MotionSeconds(action).ToString("0.00", CultureInfo.InvariantCulture) : "-")}s");
        }
    }

    /// <summary>Starts a swing of another entity.</summary>
    public void EntityAttack(uint id, string? action)
    {
        _attackUntil[id] = clock.Now + SwingSeconds(action);
        _swings[id] = _swings.GetValueOrDefault(id) + 1;
        if (action != null) _attackAction[id] = action;
        else _attackAction.Remove(id);
    }

    /// <summary>Marks the entity hurt now; the hurt motion shows for <see cref="HurtSeconds"/>.</summary>
    public void Hurt(uint id) => _hurtAt[id] = clock.Now;

    /// <summary>The emote an entity shows, as its motion code; none when it shows none.</summary>
    public string? EmoteOf(uint id) => _emotes.GetValueOrDefault(id);

    /// <summary>Sets an entity's emote by code; 0 and 100 remove it. Repeating an emote restarts it only when it is 1.5 s old.</summary>
    public void Emote(uint id, uint code)
    {
        if (code is 0 or 100)
        {
            _emotes.Remove(id);
            return;
        }
        float now = clock.Now;
        string text = code.ToString("000", CultureInfo.InvariantCulture);
        bool keep = _emotes.TryGetValue(id, out var old) && old == text && _emoteStarted.TryGetValue(id, out float started) && now - started < 1.5f;
        if (!keep) _emoteStarted[id] = now;
        _emotes[id] = text;
        if (id == world.HeroId)
        {
            _heroEmoteAt = (world.HeroX, world.HeroY);
            _heroEmoteTime = now;
        }
    }

    public void ClearEmote(uint id) => _emotes.Remove(id);

    /// <summary>The hero's emote ends once the hero has left the cell it was set on or swung since.</summary>
    public void EndHeroEmote()
    {
        uint id = world.HeroId;
        if (_emotes.ContainsKey(id) && ((world.HeroX, world.HeroY) != _heroEmoteAt || _heroAttackUntil - 0.8f > _heroEmoteTime))
            _emotes.Remove(id);
    }

    public bool HeroSwinging(float now) => now < _heroAttackUntil;

    /// <summary>The motion of the hero's current swing, none for the default attack.</summary>
    public string? HeroAttackAction => _heroAttackAction;

    /// <summary>Whether a hero swing started since the last motion shown, which then counts as shown.</summary>
    public bool TakeHeroSwing()
    {
        bool fresh = _heroSwingShown != _heroSwing;
        _heroSwingShown = _heroSwing;
        return fresh;
    }

    public bool EntitySwinging(uint id, float now) => _attackUntil.TryGetValue(id, out float end) && end > now;

    public string? EntityAttackAction(uint id) => _attackAction.GetValueOrDefault(id);

    /// <summary>Whether the entity's swing, while it swings, started since the last motion shown; its swings then count as shown.</summary>
    public bool TakeEntitySwing(uint id, bool swinging)
    {
        int count = _swings.GetValueOrDefault(id);
        bool fresh = swinging && (!_swingsShown.TryGetValue(id, out int shown) || shown != count);
        _swingsShown[id] = count;
        return fresh;
    }

    /// <summary>The entity was hurt less than 0.45 s ago; fresh for the first frame that shows that hurt.</summary>
    public bool Hurting(uint id, float now, out bool fresh)
    {
        fresh = false;
        if (!_hurtAt.TryGetValue(id, out float at) || now - at >= HurtSeconds) return false;
        fresh = !_hurtShown.TryGetValue(id, out float shown) || shown != at;
        _hurtShown[id] = at;
        if (fresh && trace.Listening) trace.Write($"hurt {id}{(lift.Hover(id) > 0 ? " (flying)" : "")}");
        return true;
    }

    /// <summary>A named swing the model has, else the next default attack variant ("401" alone on a model without "403").</summary>
    public string AttackMotion(ICharacterModel model, string? action)
    {
        if (action != null && model.HasMotion(action)) return action;
        if (!model.HasMotion(Attacks[2])) return Attacks[0];
        return Attacks[(int)((uint)_attackVariant % 3)];
    }

    /// <summary>The motion of an entity at rest: its emote's, else the stand.</summary>
    public string IdleMotion(ICharacterModel model, uint id, float now, out bool loop)
    {
        loop = true;
        return _emotes.TryGetValue(id, out var code) ? EmoteMotion(model, id, code, now, out loop) : Stand;
    }

    /// <summary>A two-stage emote plays once for its length, then holds; a one-stage emote loops; any other code stands.</summary>
    private string EmoteMotion(ICharacterModel model, uint id, string code, float now, out bool loop)
    {
        loop = true;
        if (HoldOf(code) is { } hold)
        {
            float started = _emoteStarted.TryGetValue(id, out float s) ? s : now;
            if (now - started < model.MotionSeconds(code) || !model.HasMotion(hold))
            {
                loop = false;
                return code;
            }
            return hold;
        }
        return OneStage(code) ? code : Stand;
    }

    /// <summary>The motion is the entity's emote or that emote's hold.</summary>
    public bool ShowsEmote(uint id, string motion) => _emotes.GetValueOrDefault(id) is { } emote && (motion == emote || motion == HoldOf(emote));

    /// <summary>Drops the swing counts and hurt stamps of an entity whose model went; its emote, swing end and attack motion stay.</summary>
    public void Forget(uint id)
    {
        _swings.Remove(id);
        _swingsShown.Remove(id);
        _hurtAt.Remove(id);
        _hurtShown.Remove(id);
    }
}
