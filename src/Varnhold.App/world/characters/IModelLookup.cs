namespace Varnhold.App.World.Characters;

/// <summary>The character models the view has made, as the markers, the auras and the jumps ask for them.</summary>
public interface IModelLookup
{
    /// <summary>The model of the hero or an entity, none when it has none.</summary>
    ICharacterModel? ModelOf(uint id);

    /// <summary>The model of another entity (never the hero's), none when it has none.</summary>
    ICharacterModel? EntityModel(uint id);
}
