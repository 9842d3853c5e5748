using Varnhold.Platform.Runtime;

namespace Varnhold.App.Services;

/// <summary>
/// Where the app builds its off-screen figures (the quest dialog's NPC portrait, the outfit window's
/// paper doll): the 3D scene of the app's camera, none in a test that draws no figure, and how many
/// stages of each kind stand in it already, so that every new stage takes a place of its own.
/// </summary>
public sealed class FigureScene(Scene? scene)
{
    public Scene? Scene => scene;

    /// <summary>Portrait stages set up so far.</summary>
    public int Portraits { get; set; }

    /// <summary>Paper-doll stages set up so far.</summary>
    public int PaperDolls { get; set; }
}
