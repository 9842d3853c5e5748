namespace Varnhold.App.World.Flight;

/// <summary>The motions jumps, dashes and flight impose on a character model.</summary>
public interface IFlightMotions
{
    /// <summary>Plays the jump (or the flying glide), restarting it once per jump and stretching it over the jump.</summary>
    void PlayJump(ICharacterModel model, Jump jump);

    /// <summary>Plays the dash motion for 0.4 s from the dash's start; false when none shows.</summary>
    bool PlayDash(ICharacterModel model, uint id, float now);

    /// <summary>The flight variant of a chosen motion, when the entity hovers and the model has it.</summary>
    /// <param name="showsEmote">The motion is the entity's emote or that emote's hold.</param>
    string InFlight(ICharacterModel model, uint id, string motion, bool dead, bool showsEmote);
}
