using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The off-screen stage an NPC portrait renders on: a render target, an orthographic camera that
/// renders only on demand and sees only the portrait layer, and one animated NPC figure. It sits
/// far from the world at the origin it was made for, so stages never see each other or the world.
/// The portrait decides when to render and how to frame; the stage does the 3D work.
/// </summary>
public interface IPortraitStage : IDisposable
{
    /// <summary>A model pack is loaded, so there is something to build figures from.</summary>
    bool Ready { get; }

    /// <summary>The render target of exactly that size, made anew (the old one released) when the size differs.</summary>
    ITexture Target(int width, int height);

    /// <summary>Builds the figure when there is none or the model pack changed since; answers whether it did.</summary>
    bool EnsureModel();

    /// <summary>Shows the NPC body of that type (nothing when it already shows) and advances its motion by dt seconds.</summary>
    void Show(int npcType, float dt);

    /// <summary>
    /// Puts the figure's parts on the portrait layer, switches its shadow parts off and answers the
    /// world box of the parts left on (centre and half sizes), none when nothing is drawn.
    /// </summary>
    (Vector3 Centre, Vector3 Extents)? Bounds();

    /// <summary>Places the camera: orthographic half-height and position relative to the stage origin.</summary>
    void Aim(float orthographicSize, Vector3 localPosition);

    /// <summary>Renders the camera once into the target.</summary>
    void Render();
}
