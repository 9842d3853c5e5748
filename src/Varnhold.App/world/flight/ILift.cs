namespace Varnhold.App.World.Flight;

/// <summary>How high the hero or an entity is drawn above its cell.</summary>
public interface ILift
{
    /// <summary>Height above the ground in view units: the hover plus the arc of a jump in flight.</summary>
    float Lift(uint id);

    /// <summary>The hover height in view units, 0 on the ground.</summary>
    float Hover(uint id);
}
