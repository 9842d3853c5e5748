using System.Numerics;

namespace Varnhold.App.World;

/// <summary>One running effect of the model pack, built under a holder object of the world scene.</summary>
public interface IEffectInstance
{
    /// <summary>Set after the effect's loops (at once when nothing could be built); a done effect is hidden.</summary>
    bool Done { get; }

    int Pieces { get; }
    int ParticleSystems { get; }
    int Frames { get; }

    /// <summary>The root's object name, "Effect " and the effect's name.</summary>
    string Name { get; }

    void Tick(float dt);

    /// <summary>Marks it done and hides it.</summary>
    void Stop();

    void Destroy();

    /// <summary>Makes its materials hide behind nearer geometry.</summary>
    void DepthTested();

    /// <summary>Moves the recorded ribbon samples by a world vector.</summary>
    void ScrollRibbons(Vector3 by);

    void TickRibbons();

    /// <summary>Sets the local scale and position of the pieces built from one effect part; opaque blends them by source alpha.</summary>
    void ShapePart(int part, Vector3 scale, Vector3 shift, bool opaque);

    /// <summary>The root's local pose: pitched by the view's angle then turned by yaw degrees, scaled, raised by rise on its y axis.</summary>
    void Pose(float yaw, float scale, float rise);

    /// <summary>The root's pose in flight (arrows, throws): turned and scaled as by <see cref="Pose"/>, at a fixed height in its holder whatever the effect's own offset.</summary>
    void Fly(float yaw, float scale, float height);

    /// <summary>A line of the test text: the holder's and the renderers' state.</summary>
    string Describe();
}
