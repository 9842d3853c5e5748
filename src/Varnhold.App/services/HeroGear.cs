namespace Varnhold.App.Services;

/// <summary>
/// What the hero holds and wears, as the skill ring's tests ask it: the world controller binds the
/// predicates on the hero's worn items when the world's windows are built. An unset weapon test never
/// refuses; an unset legendary test counts as nothing worn.
/// </summary>
public sealed class HeroGear
{
    /// <summary>The hero holds a weapon of this subtype (item type div 1000) in either hand.</summary>
    public Func<int, bool>? Holds { get; set; }

    /// <summary>The hero holds this subtype in both hands.</summary>
    public Func<int, bool>? HoldsBoth { get; set; }

    /// <summary>The hero holds two weapons of one subtype.</summary>
    public Func<bool>? HoldsPair { get; set; }

    /// <summary>The hero wears the legendary piece of this name.</summary>
    public Func<string, bool>? WearsLegendary { get; set; }

    public bool Wears(string piece) => WearsLegendary?.Invoke(piece) ?? false;
}
