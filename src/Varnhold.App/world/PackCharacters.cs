using Varnhold.Models;
using Varnhold.Models.Characters;

namespace Varnhold.App.World;

/// <summary>
/// The world's character models, built from the loaded model pack in the world camera's scene;
/// nothing is made while there is no pack or the stage draws flat on the world canvas. Their
/// shadows follow the switches given (the app's), else the defaults.
/// </summary>
public sealed class PackCharacters(Func<ModelPack?> pack, Func<IWorldStage?> stage, ShadowSwitches? shadows = null) : ICharacterSource
{
    public bool Ready => pack() != null && stage() is SceneStage;

    public ICharacterModel Create()
    {
        var scene = stage() as SceneStage ?? throw new InvalidOperationException("PackCharacters: no world scene to build characters in");
        return new SceneCharacter(pack() ?? throw new InvalidOperationException("PackCharacters: no model pack"), scene, shadows);
    }
}
