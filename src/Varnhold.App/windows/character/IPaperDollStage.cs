using Varnhold.Game;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The 3D side of the paper doll: a stage of its own far from the world, with an orthographic
/// camera that draws only the figure's render layer into an off-screen target, and the figure.
/// The preview decides when to build, pose, frame and draw; the stage does the drawing.
/// </summary>
public interface IPaperDollStage : IDisposable
{
    /// <summary>Figures can be made (the model pack is loaded).</summary>
    bool Ready { get; }

    /// <summary>A new target of this size for the camera; the stage releases the one before.</summary>
    ITexture NewTarget(int width, int height);

    /// <summary>Makes the figure when there is none or the model pack changed; true when it was made anew.</summary>
    bool EnsureFigure();

    /// <summary>Dresses, turns (degrees about the vertical) and animates the figure; false when it has nothing visible to draw.</summary>
    bool Pose(CharacterLook look, float yaw, float dt);

    /// <summary>Frames the camera on the posed figure so it fits at any turn, for a target of this aspect.</summary>
    void Frame(float aspect);

    /// <summary>Draws the figure into the target.</summary>
    void Render();
}
